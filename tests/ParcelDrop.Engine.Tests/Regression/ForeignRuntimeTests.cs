using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests.Regression;

/// A component made under one runtime and destroyed while another is current used to be struck
/// off the current runtime's lists instead of its own, taking an unrelated component's slot.
public class ForeignRuntimeTests : EngineTest
{
    sealed class Ticker : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Something_kept_from_another_runtime_leaves_its_own_lists_and_spares_the_current_ones(bool wholeObject)
    {
        var kept = new GameObject("Kept").AddComponent<Ticker>();
        Frames(1);
        var other = new Runtime();
        try
        {
            var local = new GameObject("Local").AddComponent<Ticker>(); // the same slot, in the other runtime
            other.Frame(1.0 / 60);
            if (wholeObject) EngineObject.DestroyImmediate(kept.gameObject);
            else EngineObject.DestroyImmediate(kept);
            other.Frame(1.0 / 60);
            Assert.Equal(2, local.updates);
            Assert.True(kept.IsDestroyed);
        }
        finally { Runtime.Current = rt; }
    }
}
