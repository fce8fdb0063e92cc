using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests.Regression;

/// The silent backend used to keep every voice it was ever asked to play, so a long headless
/// session grew without end.
public class SilentAudioTests : EngineTest
{
    [Fact]
    public void The_silent_backend_forgets_finished_one_shots_and_keeps_a_loop()
    {
        var silent = new SilentAudio();
        var clip = new AudioClip("blip", new float[2205]);
        int loop = silent.Play(clip, 1f, 1f, loop: true);
        for (int i = 0; i < 1000; i++)
        {
            silent.Play(clip, 1f, 1f, loop: false);
            rt.Clock.unscaledTime += clip.length + 0.01;
        }
        Assert.InRange(silent.voiceCount, 1, 65);
        Assert.True(silent.IsPlaying(loop));
    }
}
