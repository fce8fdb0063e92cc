using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Plays a sound when the object it sits on is hit hard enough. Restoring a prop's pose removes it.
public sealed class SoundCollider : Component
{
    public string sfxKey = "";
    public float impulseThreshold;
    /// Seconds of game time before it plays again: a piece rattling down a slope is one sound, not fifty.
    public float minInterval = 0.15f;

    float _lastPlayed = float.NegativeInfinity;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.impulse.Length() < impulseThreshold) return;
        if (Time.time - _lastPlayed < minInterval) return;
        _lastPlayed = Time.time;
        // Harder knocks sound louder, up to full level at four times the threshold.
        float force = Math.Clamp(collision.impulse.Length() / Math.Max(1e-3f, impulseThreshold * 4f), 0.35f, 1f);
        Game.current?.sound?.PlayEffectAt(sfxKey, transform.position, force);
    }
}
