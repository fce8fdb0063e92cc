using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests.Regression;

/// A trigger that switched its own object off on the first entry, while a second collider of the
/// same body entered it in the same step, made the step throw on the pair it had forgotten.
public class TriggerSwitchedOffTests : PhysicsTest
{
    sealed class HideOnEnter : Component
    {
        public int entered;
        protected internal override void OnTriggerEnter(Collider other)
        {
            entered++;
            gameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_trigger_hiding_itself_on_the_first_of_several_entries_ends_the_step_cleanly()
    {
        var prop = new GameObject("Prop");
        prop.AddComponent<BoxCollider>().isTrigger = true;
        var hide = prop.AddComponent<HideOnEnter>();
        var car = Box("Car", new Vector3(-3, 0, 0));
        car.useGravity = false;
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(car.transform, false);
        wheel.AddComponent<SphereCollider>().radius = 0.4f;
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        car.velocity = new Vector3(10, 0, 0);
        Frames(30, 0.02);
        Assert.Equal(1, hide.entered);
        Assert.False(prop.activeSelf);
        Assert.DoesNotContain(lines, l => l.Contains("Exception"));
        // The world goes on stepping: the car went on through.
        Assert.True(car.transform.position.X > 0.5f, $"{car.transform.position}");
    }
}
