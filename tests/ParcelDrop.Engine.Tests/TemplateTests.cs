/*
 * Checks how Templates turns JSON into live object trees and shared data assets. Parse reads the
 * text and refuses bad input with a TemplateException that names the place; Instantiate then
 * builds the objects, fills component fields, connects "@" references and runs Awake. The Tpl
 * classes are small components and assets whose fields cover the kinds of value a template can
 * set. The constructor must register these types and point Assets.Root at the scratch folder
 * before a test parses or loads anything.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// <summary>
/// The "Medium" case in BadTemplates expects the names listed as "Slow, Fast", so reordering or
/// renaming members breaks it.
/// </summary>
public enum Mode { Slow, Fast }

/// <summary>
/// JSON keys are matched to these fields by name, so renaming a field here also means changing
/// Level and the expected error texts.
/// </summary>
public class TplLevel : Component
{
    public float distanceToNext;
    public int[] ticketDistances = Array.Empty<int>();
    /// <summary>
    /// The field type decides what an "@" reference yields: a Transform field gets the object's
    /// transform, a component field gets that component on the object, and a GameObject element
    /// gets the object itself.
    /// </summary>
    public Transform? playerPosition;
    public TplMeter? distanceMeter;
    public Color color;
    public Vector3 offset;
    public Mode mode;
    public AnimationCurve? curve;
    public List<string> names = new();
    public TplData? data;
    public GameObject[] markers = Array.Empty<GameObject>();
    /// <summary>
    /// Private, but SerializeField lets a template set it and a clone copy it; Hidden is there so
    /// tests can read it.
    /// </summary>
    [SerializeField] int _hidden;
    public int Hidden => _hidden;
    public bool sawMeterFieldsAtAwake, meterWasAwakeAtMyAwake;

    /// <summary>
    /// Takes a snapshot at Awake time, because after Instantiate returns it is too late to tell in
    /// which order things happened. The label must match the "m" given in Level.
    /// </summary>
    protected internal override void Awake()
    {
        sawMeterFieldsAtAwake = distanceMeter != null && distanceMeter.label == "m";
        meterWasAwakeAtMyAwake = distanceMeter != null && distanceMeter.awoken;
    }
}

public class TplMeter : Component
{
    public string label = "";
    public bool awoken;
    protected internal override void Awake() => awoken = true;
}

/// <summary>
/// A plain class rather than a component, written inline as a JSON object. Its Transform shows that
/// references are also resolved, and remapped on cloning, one level down.
/// </summary>
[Serializable]
public class TplData
{
    public int count;
    public Transform? target;
}

/// <summary>
/// The next field lets an entry name another entry file, or its own, which the loop case needs.
/// </summary>
public class TplEntry : DataAsset
{
    public string name = "";
    public TplEntry? next;
}

public class TplShelf : DataAsset
{
    /// <summary>
    /// An element may be a path to an asset file or an inline object; the shared-instance test uses
    /// both in one array.
    /// </summary>
    public TplEntry[] entries = Array.Empty<TplEntry>();
}

public class TplGarage : Component
{
    public TplEntry? first;
    public TplShelf? shelf;
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs every time and Register sees the
    /// same assembly repeatedly. The base constructor has run by then, so scratch is already set.
    /// </summary>
    public TemplateTests()
    {
        ComponentTypes.Register(typeof(TemplateTests).Assembly);
        Assets.Root = scratch;
    }

    /// <summary>
    /// References are paths from the root object, and "@." is the root itself. Meter is inactive,
    /// so the tests that use this text unchanged also show that references reach inactive objects.
    /// </summary>
    const string Level = """
    { "name": "Level01",
      "components": [ { "type": "TplLevel", "distanceToNext": 300, "ticketDistances": [100, 200],
                        "playerPosition": "@StartPoint", "distanceMeter": "@Meter", "color": "#7cc45a",
                        "offset": [1, 2, 3], "mode": "Fast", "curve": [[0, 0], [1, 2]], "names": ["a", "b;c"],
                        "data": { "count": 3, "target": "@StartPoint" }, "markers": ["@Meter", "@."], "_hidden": 9 } ],
      "children": [
        { "name": "StartPoint", "position": [0, 12, 0], "rotation": [0, 90, 0] },
        { "name": "Meter", "layer": 10, "active": false, "components": [ { "type": "TplMeter", "label": "m" } ] } ] }
    """;

    [Fact]
    public void Instantiate_sets_typed_fields_and_internal_references()
    {
        var t = Templates.Parse(Level, "levels/Level01.json");
        // The root, StartPoint and Meter.
        Assert.Equal(3, t.ObjectCount);
        var go = t.Instantiate();
        var lvl = go.GetComponent<TplLevel>()!;
        Assert.Equal(300f, lvl.distanceToNext);
        Assert.Equal(new[] { 100, 200 }, lvl.ticketDistances);
        Assert.Same(go.transform.Find("StartPoint"), lvl.playerPosition);
        Assert.Same(go.transform.Find("Meter")!.gameObject.GetComponent<TplMeter>(), lvl.distanceMeter);
        Assert.Equal(Color.FromHex("#7cc45a"), lvl.color);
        Assert.Equal(new Vector3(1, 2, 3), lvl.offset);
        Assert.Equal(Mode.Fast, lvl.mode);
        // The keys [0, 0] and [1, 2] give 1 halfway; the last argument is the number of decimal
        // places compared.
        Assert.Equal(1f, lvl.curve!.Evaluate(0.5f), 3);
        Assert.Equal(new[] { "a", "b;c" }, lvl.names);
        Assert.Equal(3, lvl.data!.count);
        Assert.Same(lvl.playerPosition, lvl.data.target);
        Assert.Equal(new[] { lvl.distanceMeter!.gameObject, go }, lvl.markers);
        Assert.Equal(9, lvl.Hidden);
        // StartPoint has a yaw of 90, which turns forward from +Z to +X.
        Near(new Vector3(1, 0, 0), lvl.playerPosition!.forward);
        Assert.Equal(10, lvl.distanceMeter.gameObject.layer);
        Assert.False(lvl.distanceMeter.gameObject.activeSelf);
    }


    [Fact]
    public void Data_assets_named_by_path_are_one_shared_instance()
    {
        WriteAsset("entries/a.json", """{ "name": "A" }""");
        WriteAsset("shelves/s.json", """{ "entries": ["entries/a.json", { "name": "inline" }] }""");
        var go = Templates.Parse("""
            { "name": "G", "components": [ { "type": "TplGarage", "first": "entries/a.json", "shelf": "shelves/s.json" } ] }
            """, "g.json").Instantiate();
        var g = go.GetComponent<TplGarage>()!;
        Assert.Equal("A", g.first!.name);
        // The component field, the shelf element and LoadData all reach the same object, so a
        // change made through one is seen through the others.
        Assert.Same(g.first, g.shelf!.entries[0]);
        Assert.Same(g.first, Templates.LoadData<TplEntry>("entries/a.json"));
        Assert.Equal("entries/a.json", g.first.assetPath);
        Assert.Equal("inline", g.shelf.entries[1].name);
        // An inline entry has no file of its own, so its path is empty rather than that of the
        // shelf around it.
        Assert.Equal("", g.shelf.entries[1].assetPath);
    }

    [Theory]
    [InlineData("missing.json", "file not found")]
    [InlineData("entries/loop.json", "includes itself")]
    [InlineData("entries/bad.json", "unknown field")]
    [InlineData("shelves/s.json", "not a TplEntry")]
    public void Broken_data_assets_are_reported_with_their_file(string path, string problem)
    {
        // All the files are written for each case and path picks the one under test. This entry
        // names itself as next, which has to be detected rather than followed without end.
        WriteAsset("entries/loop.json", """{ "name": "L", "next": "entries/loop.json" }""");
        WriteAsset("entries/bad.json", """{ "nmae": "typo" }""");
        WriteAsset("shelves/s.json", """{ "entries": [] }""");
        // Loaded first under its right type, so the last case asks for a TplEntry at a path
        // already loaded as a TplShelf.
        Templates.LoadData<TplShelf>("shelves/s.json");
        var e = Assert.Throws<TemplateException>(() => Templates.LoadData<TplEntry>(path));
        Assert.Contains(problem, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Every_object_exists_with_fields_set_before_any_Awake()
    {
        // Makes Meter active, because the last check needs its Awake to run. The search text must
        // match Level exactly, spaces included; otherwise Replace changes nothing and raises no
        // error.
        var t = Templates.Parse(Level.Replace("\"active\": false, ", ""), "levels/L.json");
        var lvl = t.Instantiate().GetComponent<TplLevel>()!;
        Assert.True(lvl.sawMeterFieldsAtAwake);
        Assert.False(lvl.meterWasAwakeAtMyAwake); // parent first, like a fresh load
        Assert.True(lvl.distanceMeter!.awoken);
    }

    [Fact]
    public void Instances_do_not_share_arrays_or_curves()
    {
        var t = Templates.Parse(Level, "levels/Level01.json");
        var a = t.Instantiate().GetComponent<TplLevel>()!;
        var b = t.Instantiate().GetComponent<TplLevel>()!;
        // Changes go through a and are looked for in b, which must keep the template's 100 and its
        // two names.
        a.ticketDistances[0] = -1;
        a.names.Add("x");
        Assert.Equal(100, b.ticketDistances[0]);
        Assert.Equal(2, b.names.Count);
        Assert.NotSame(a.curve, b.curve);
        Assert.NotSame(a.playerPosition, b.playerPosition);
    }

    [Fact]
    public void Nested_templates_are_placed_with_overrides_and_reachable_by_path()
    {
        WriteAsset("props/Tree.json", """{ "name": "Tree", "children": [ { "name": "Crown", "components": [ { "type": "TplMeter", "label": "crown" } ] } ] }""");
        var t = Templates.Parse("""
        { "name": "Forest", "components": [ { "type": "TplLevel", "distanceMeter": "@Oak/Crown" } ],
          "children": [ { "template": "props/Tree.json", "name": "Oak", "position": [5, 0, 0] },
                        { "template": "props/Tree.json" } ] }
        """, "levels/Forest.json");
        // Forest, Oak and its Crown, Tree and its Crown.
        Assert.Equal(5, t.ObjectCount);
        var go = t.Instantiate();
        var oak = go.transform.Find("Oak")!;
        Assert.Equal(new Vector3(5, 0, 0), oak.localPosition);
        // The second placement gives no name, so it keeps "Tree" from the template file.
        Assert.NotNull(go.transform.Find("Tree/Crown"));
        // Both placements contain a Crown, so the reference is right only if the whole path, with
        // the overriding name Oak, is followed.
        Assert.Same(oak.Find("Crown")!.gameObject.GetComponent<TplMeter>(), go.GetComponent<TplLevel>()!.distanceMeter);
    }

    /// <summary>
    /// Each row pairs a template with text its message must contain. The texts pin the route to the
    /// fault: file, object path such as R/A/B, then component, field and array index. Rewording a
    /// message in the engine means changing the row here.
    /// </summary>
    public static IEnumerable<object[]> BadTemplates => new[]
    {
        new object[] { """{ "name": "R", "components": [ { "type": "Nope" } ] }""", "bad.json: R: components[0]: unknown component type 'Nope'" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplMeter", "bogus": 1 } ] }""", "bad.json: R: TplMeter.bogus: unknown field" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplLevel", "distanceToNext": "far" } ] }""", "bad.json: R: TplLevel.distanceToNext: expected a number, got \"far\"" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplLevel", "playerPosition": "@Missing" } ] }""", "R: TplLevel.playerPosition: no object '@Missing'" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplLevel", "distanceMeter": "@A" } ], "children": [ { "name": "A" } ] }""", "R: TplLevel.distanceMeter: '@A' has no TplMeter" },
        new object[] { """{ "name": "R", "children": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "TplLevel", "offset": [1, 2] } ] } ] } ] }""", "bad.json: R/A/B: TplLevel.offset: expected an array of 3 numbers, got 2" },
        new object[] { """{ "name": "R", "layer": 40 }""", "bad.json: R: layer: 40 is outside 0..31" },
        new object[] { """{ "name": "R", "colour": "#fff" }""", "bad.json: R: colour: unknown key" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplLevel", "mode": "Medium" } ] }""", "TplLevel.mode: expected one of Slow, Fast" },
        new object[] { """{ "name": "R", "components": [ { "type": "TplLevel", "ticketDistances": [1, 2.5] } ] }""", "TplLevel.ticketDistances[1]: expected a whole number, got 2.5" },
        new object[] { """{ "name": "R", "children": [ { "template": "props/None.json" } ] }""", "bad.json: R/children[0]: template: cannot load 'props/None.json': props/None.json: template file not found" },
        new object[] { """{ "name": "R", "children": [ { "template": "../outside.json" } ] }""", "leaves the content folder" },
        new object[] { """{ "name": "R", "components": [ """, "bad.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Malformed_templates_name_file_object_and_field(string json, string expected)
    {
        // "bad.json" is just the label for messages; no such file is written. The error must come
        // from Parse, with no Instantiate call needed to bring it out.
        var e = Assert.Throws<TemplateException>(() => Templates.Parse(json, "bad.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_template_that_includes_itself_is_refused()
    {
        // Neither file names itself directly, so the check has to follow the chain from A to B and
        // back to A.
        WriteAsset("loop/A.json", """{ "name": "A", "children": [ { "template": "loop/B.json" } ] }""");
        WriteAsset("loop/B.json", """{ "name": "B", "children": [ { "template": "loop/A.json" } ] }""");
        var e = Assert.Throws<TemplateException>(() => Templates.Load("loop/A.json"));
        Assert.Contains("includes itself", e.Message);
    }

    [Fact]
    public void Async_load_reports_progress_and_delivers_on_the_main_thread_at_frame_end()
    {
        WriteAsset("levels/L.json", Level);
        // Stays -1 if the callback does not run, so the comparison below also proves delivery.
        int deliveredOn = -1;
        var load = Templates.LoadAsync("levels/L.json", l => deliveredOn = Environment.CurrentManagedThreadId);
        float last = 0;
        FramesUntil(() =>
        {
            // FramesUntil calls this before each frame and once more at the end, so it has to hold
            // when repeated after the load is done.
            Assert.True(load.progress >= last);
            last = load.progress;
            return load.isDone;
        });
        Assert.Equal(1f, load.progress);
        // The test thread is the one stepping the frames, so matching ids mean the callback did
        // not run on a background thread.
        Assert.Equal(Environment.CurrentManagedThreadId, deliveredOn);
        Assert.NotNull(load.Result);
        Assert.Null(load.Error);
    }

    [Fact]
    public void A_released_load_never_delivers_and_a_failed_one_keeps_the_loop_going()
    {
        WriteAsset("levels/L.json", Level);
        bool delivered = false;
        var released = Templates.LoadAsync("levels/L.json", _ => delivered = true);
        // Released before a frame has run, so the load cannot have been delivered yet.
        released.Release();
        TemplateLoad? failed = null;
        Templates.LoadAsync("levels/Missing.json", l => failed = l);
        FramesUntil(() => failed != null);
        // Extra frames after the failure give the released load time to deliver by mistake, and
        // show that the loop still runs.
        Frames(5);
        Assert.False(delivered);
        Assert.False(released.isDone);
        Assert.Contains("template file not found", failed!.Error!.Message);
        Assert.Contains(log, l => l.Contains("levels/Missing.json"));
    }

    [Fact]
    public void Live_clone_remaps_references_inside_the_tree_and_shares_the_rest()
    {
        // Not part of the cloned tree, so there is no counterpart in the copy for a reference to
        // move to.
        var outside = new GameObject("outside").transform;
        var go = Templates.Parse(Level, "levels/Level01.json").Instantiate();
        var lvl = go.GetComponent<TplLevel>()!;
        lvl.data!.target = outside;
        go.transform.position = new Vector3(3, 0, 0);

        var copy = EngineObject.Instantiate(go);
        var c = copy.GetComponent<TplLevel>()!;
        Assert.Equal("Level01(Clone)", copy.name);
        Assert.Same(copy.transform.Find("StartPoint"), c.playerPosition);
        Assert.Same(copy.transform.Find("Meter")!.gameObject.GetComponent<TplMeter>(), c.distanceMeter);
        Assert.Same(outside, c.data!.target);
        // The data object is copied although its target still points outside; the array below
        // likewise is a new one with equal contents.
        Assert.NotSame(lvl.data, c.data);
        Assert.NotSame(lvl.ticketDistances, c.ticketDistances);
        Assert.Equal(lvl.ticketDistances, c.ticketDistances);
        Assert.Equal(9, c.Hidden);
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.position);
        Assert.Equal("m", c.distanceMeter!.label);
    }
}
