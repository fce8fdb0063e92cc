/*
 * Checks the order in which the recursive child walk visits a small tree, first whole and then
 * with one branch left out.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

public class HelperTests
{
    [Fact]
    public void Depth_first_walk_visits_in_child_order_and_skips_ignored_subtrees()
    {
        // Made only for what its constructor sets up, before the first GameObject is created; the
        // instance itself is not kept.
        new Runtime();
        var root = new GameObject("root").transform;
        Transform Add(string name, Transform parent)
        {
            var t = new GameObject(name).transform;
            t.SetParent(parent);
            return t;
        }
        var a = Add("a", root);
        Add("a1", a);
        Add("a2", a);
        var b = Add("b", root);
        Add("b1", b);
        var c = Add("c", root);
        Add("c1", c);

        var seen = new List<string>();
        // The root is not visited itself: the list starts with its first child, and each child's
        // own children come before its next sibling.
        Helper.ForEachChildrenDeep(root, t => seen.Add(t.name));
        Assert.Equal(new[] { "a", "a1", "a2", "b", "b1", "c", "c1" }, seen);

        seen.Clear();
        // Ignoring b removes b1 as well, but the walk must carry on with the sibling c after it.
        Helper.ForEachChildrenDeep(root, t => seen.Add(t.name), new[] { b });
        Assert.Equal(new[] { "a", "a1", "a2", "c", "c1" }, seen);
    }
}
