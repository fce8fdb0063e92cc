/*
 * Checks how component searches walk the object tree and when they pass over inactive objects. The
 * first test switches off the middle of a three-level chain and searches it from above, from below
 * and through the whole scene; the second fixes the order of the results.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Finding components in children, parents and the scene.
public class ComponentQueryTests : EngineTest
{
    sealed class A : Component { }
    sealed class B : Component { }

    [Fact]
    public void Children_parents_and_scene_searches_respect_inactive_flag()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var la = leaf.AddComponent<A>();
        root.AddComponent<B>();
        // The leaf's own flag stays on, yet it counts as inactive because an ancestor is off.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<A>());
        Assert.Same(la, root.GetComponentInChildren<A>(includeInactive: true));
        Assert.NotNull(leaf.GetComponentInParent<B>()); // the root itself is active
        Assert.Null(leaf.GetComponentInParent<A>());   // the leaf is not
        // The parent search starts at the object itself, which is how the leaf finds its own
        // component.
        Assert.Same(la, leaf.GetComponentInParent<A>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<A>());
        Assert.Same(la, EngineObject.FindObjectOfType<A>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<A>(true));

        mid.SetActive(true);
        Assert.Same(la, root.GetComponentInChildren<A>());
        // The component is gone at once, so no frame is needed before the searches come back
        // empty.
        EngineObject.DestroyImmediate(la);
        Assert.Null(root.GetComponentInChildren<A>(true));
        Assert.Empty(EngineObject.FindObjectsOfType<A>(true));
    }

    [Fact]
    public void Depth_first_helper_order_is_the_scene_search_order()
    {
        var r = new GameObject("r");
        for (int i = 0; i < 2; i++)
        {
            var c = new GameObject("c" + i);
            c.transform.SetParent(r.transform);
            c.AddComponent<A>();
            var g = new GameObject("g" + i);
            g.transform.SetParent(c.transform);
            g.AddComponent<A>();
        }
        // Each child is followed by its own subtree; a breadth-first walk would give c0, c1, g0,
        // g1.
        var names = EngineObject.FindObjectsOfType<A>().Select(a => a.name);
        Assert.Equal(new[] { "c0", "g0", "c1", "g1" }, names);
    }
}
