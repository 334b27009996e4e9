/*
 * Checks that object trees survive being written to template JSON, loaded through Resources and
 * instantiated, and that live objects can be cloned directly. BuildLiveTree makes the shared
 * source tree; other tests register hand-written JSON in the in-memory store and load it by path.
 * Each test runs against its own HeadlessHost, while LogCapture collects logged failures, so a
 * test can demand none or an exact number. Assets must be in the store before the load that names
 * them.
 */
using System.Numerics;

namespace Tintaloo.Engine.Tests.Content;

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public TemplateTests()
    {
        // The journal is static and outlives the test instance, so entries from an earlier test
        // would otherwise break the exact comparisons.
        WakeProbe.Journal.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looked up on each use, not cached, so it follows whichever store is current.
    /// </summary>
    private static ResourceStore Store => Resources.Store;

    /// <summary>root (Everything) with children "arm" (Everything, inactive, layer 5) and "arm/hand" (WakeProbe).</summary>
    private SceneObject BuildLiveTree()
    {
        // Both assets have to be registered before the Resources.Load calls further down, which
        // fill Notes and Spawn.
        Store.AddMemory("Notes/Readme.txt", "read me");
        Store.AddMemory("Prefabs/Spark.template", """{"format":"tintaloo-template","objects":[{"name":"Spark"}]}""");
        var root = new SceneObject("Robot");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Layer = 5;
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        arm.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        arm.Transform.LocalScale = new Vector3(2, 2, 2);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.AddComponent<WakeProbe>().Speed = 4;

        var a = root.AddComponent<Everything>();
        var b = arm.AddComponent<Everything>();
        // The component is disabled as well as its object being deactivated, so the two flags are
        // checked separately after the round trip.
        b.Enabled = false;
        arm.SetActive(false);
        // The values sit where a careless format loses data: long.MaxValue does not fit a double
        // exactly, 200 is beyond a signed byte, 0.1f and Math.PI need enough digits to come back
        // unchanged, and the label holds a non-ASCII letter and quotes that need escaping.
        a.Flag = true; a.Count = -7; a.Big = long.MaxValue; a.Small = 200; a.Speed = 0.1f; a.Precise = Math.PI; a.Label = "héllo \"x\"";
        // Left | Right is 5, a combination with no name of its own in Sides. NaN and infinity have
        // no JSON number form, so the template has to write them in another way.
        a.Mood = Mood.Sleepy; a.Sides = Sides.Left | Sides.Right; a.V2 = new(1, 2); a.Offset = new(float.NaN, float.PositiveInfinity, -0.5f);
        a.V4 = new(1, 2, 3, 4); a.Turn = Quaternion.CreateFromYawPitchRoll(1, 0, 0); a.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        a.Steps = new[] { 3, 1, 2 }; a.Weights = new() { 0.5f, 1.5f };
        a.Info = new Info { Title = "main", Size = new(3, 4), Tags = { "x", "y" } };
        a.Infos = new() { new Info { Title = "one" }, new Info { Title = "two" } };
        a.Target = hand.Transform;        // forward reference to a later object
        a.Other = arm;
        a.Partner = b;                    // a component on another object
        a.Greeter = b;                    // through an interface
        a.Notes = Resources.Load<TextAsset>("Notes/Readme");
        a.Spawn = Resources.Load<Template>("Prefabs/Spark");
        a.Hidden = 99;
        // Set to something other than the default, so that reading 0 in the copy proves the field
        // was skipped.
        a.Transient = 5;
        b.Partner = a;                    // a back reference
        b.Label = null;
        return root;
    }

    [Fact]
    public void A_tree_written_to_a_file_and_instantiated_keeps_every_value_and_reference()
    {
        var original = BuildLiveTree();
        var json = Template.ToJson(original);
        Store.AddMemory("Prefabs/Robot.template", json);
        var parent = new SceneObject("Holder");
        // The holder is moved off the origin to show that the local positions in the copy do not
        // depend on where the parent stands.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // The path differs in case from the stored name and has no extension, so this also covers
        // how the lookup matches names.
        var template = Resources.Load<Template>("prefabs/ROBOT");
        Assert.NotNull(template);
        var copy = template!.Instantiate(parent.Transform)!;

        Assert.Empty(_log.Failures);
        Assert.Equal("Robot(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The arm and hand are taken from the copy. The reference checks below compare against
        // them, so a field still pointing into the original tree would fail.
        var arm = copy.Transform.Find("Arm")!.SceneObject;
        var hand = copy.Transform.Find("Arm/Hand")!.SceneObject;
        Assert.False(arm.ActiveSelf);
        Assert.Equal(5, arm.Layer);
        Assert.Equal(new Vector3(1, 2, 3), arm.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), arm.Transform.LocalScale);
        Assert.Equal(original.Transform.Find("Arm")!.LocalRotation, arm.Transform.LocalRotation);

        var a = copy.GetComponent<Everything>()!;
        var b = arm.GetComponent<Everything>()!;
        var src = original.GetComponent<Everything>()!;
        Assert.False(b.Enabled);
        Assert.Equal((src.Flag, src.Count, src.Big, src.Small, src.Precise, src.Label, src.Mood, src.Sides), (a.Flag, a.Count, a.Big, a.Small, a.Precise, a.Label, a.Mood, a.Sides));
        // Compared bit by bit, so 0.1f must return as the very same float and not just a close
        // one.
        Assert.Equal(BitConverter.SingleToInt32Bits(src.Speed), BitConverter.SingleToInt32Bits(a.Speed));
        Assert.Equal((src.V2, src.V4, src.Turn, src.Tint), (a.V2, a.V4, a.Turn, a.Tint));
        // Offset is checked by component because NaN does not equal itself under ==.
        Assert.True(float.IsNaN(a.Offset.X));
        Assert.Equal(float.PositiveInfinity, a.Offset.Y);
        Assert.Equal(src.Steps, a.Steps);
        Assert.Equal(src.Weights, a.Weights);
        Assert.Equal(("main", new Vector2(3, 4)), (a.Info.Title, a.Info.Size));
        Assert.Equal(new[] { "x", "y" }, a.Info.Tags);
        Assert.Equal(new[] { "one", "two" }, a.Infos.Select(i => i.Title));
        Assert.Equal(99, a.Hidden);
        // The source held 5; the NonSerialized field falls back to the int default.
        Assert.Equal(0, a.Transient);
        Assert.Null(b.Label);

        // Target points to an object that comes later in the tree, and Partner and b.Partner point
        // at each other, so references can be resolved only once the objects they name exist.
        Assert.Same(hand.Transform, a.Target);
        Assert.Same(arm, a.Other);
        Assert.Same(b, a.Partner);
        Assert.Same(b, a.Greeter);
        Assert.Same(a, b.Partner);
        // Assets are shared and not copied: the copy holds the same instances that the source got
        // from the store.
        Assert.Same(src.Notes, a.Notes);
        Assert.Same(src.Spawn, a.Spawn);
        Assert.Contains("\n    \"format\"", json);   // indent of 4
    }

    [Fact]
    public void A_clone_of_a_live_object_keeps_outside_references_and_remaps_inside_ones()
    {
        // Lives outside the cloned tree, so it has no counterpart in the copy and the reference to
        // it must stay as it is.
        var outsider = new SceneObject("Outsider");
        var original = BuildLiveTree();
        var a = original.GetComponent<Everything>()!;
        a.Other = outsider;
        a.Map["k"] = 1;
        a.Callback = () => { };

        var copy = Template.Clone(original, new Vector3(5, 6, 7), Quaternion.Identity);

        var ca = copy.GetComponent<Everything>()!;
        var cb = copy.Transform.Find("Arm")!.SceneObject.GetComponent<Everything>()!;
        Assert.Equal("Robot(Clone)", copy.Name);
        // The position passed to Clone replaces the root's own.
        Assert.Equal(new Vector3(5, 6, 7), copy.Transform.Position);
        Assert.Same(outsider, ca.Other);
        // Partner pointed to the original arm's component, which is inside the tree, so it must
        // now lead to the copied arm. The back reference and Target are remapped in the same way.
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Same(copy.Transform.Find("Arm/Hand"), ca.Target);
        // Info is a plain value object and gets its own instance, so editing the copy cannot
        // change the source.
        Assert.NotSame(a.Info, ca.Info);
        Assert.Equal("main", ca.Info.Title);
        Assert.Same(a.Notes, ca.Notes);
        Assert.Same(a.Map, ca.Map);       // not a plain value: shared, as it is
        // Unlike the dictionary, the delegate is dropped: the source had one and the copy has
        // null.
        Assert.Null(ca.Callback);
        Assert.Empty(_log.Failures);
    }

    [Fact]
    public void Components_wake_after_every_value_is_set_in_file_order()
    {
        // The first component refers to id 2, which is declared later in the file, so its Partner
        // can be known only after the second object has been read. Third is inactive and should
        // stay silent.
        Store.AddMemory("Prefabs/Pair.template", """
            {
                "format": "tintaloo-template",
                "objects": [{
                    "name": "First",
                    "components": [{ "type": "Tintaloo.Engine.Tests.Content.WakeProbe", "fields": { "Partner": { "$ref": 2 }, "Speed": 1.5 } }],
                    "children": [
                        { "name": "Second", "components": [{ "id": 2, "type": "Tintaloo.Engine.Tests.Content.WakeProbe", "fields": { "Speed": 2 } }] },
                        { "name": "Third", "active": false, "components": [{ "type": "Tintaloo.Engine.Tests.Content.WakeProbe" }] }
                    ]
                }]
            }
            """);
        var made = Resources.Load<Template>("Prefabs/Pair")!.Instantiate(new Vector3(1, 0, 0), Quaternion.Identity)!;
        // First already sees Second and 1.5 in its Awake, although Second has not woken yet:
        // values are set for the whole tree before the first Awake. Each object then gets Awake
        // and OnEnable as a pair, parent before child. The "(Clone)" suffix goes to the root
        // alone.
        Assert.Equal(new[] { "First(Clone):Awake(Second,1.5)", "First(Clone):OnEnable", "Second:Awake(-,2)", "Second:OnEnable" }, WakeProbe.Journal);
        _host.Step();
        // Start waits for the first frame. Skip(4) passes over the four wake entries checked
        // above, and Third adds nothing because it is inactive.
        Assert.Equal(new[] { "First(Clone):Start", "Second:Start" }, WakeProbe.Journal.Skip(4));
        Assert.Empty(_log.Failures);
        Assert.NotNull(made.Transform.Find("Third"));
    }

    [Fact]
    public void Hand_written_values_in_their_other_forms_load()
    {
        Store.AddMemory("Prefabs/Forms.template", """
            {
                // comments and trailing commas are fine
                "format": "tintaloo-template",
                "version": 1,
                "objects": [{
                    "id": 1,
                    "name": "Forms",
                    "layer": 3,
                    "tag": "Player",
                    "transform": { "euler": [0, 90, 0] },
                    "components": [{
                        "type": "Tintaloo.Engine.Tests.Content.Everything",
                        "fields": {
                            "Tint": "#FF000080",
                            "Sides": "Left, Top",
                            "Mood": 1,
                            "Speed": "-Infinity",
                            "Partner": { "$ref": 1 },
                            "Other": { "$ref": 1 },
                            "Target": { "$ref": 1 },
                        },
                    }],
                }],
            }
            """);
        var made = Resources.Load<Template>("Prefabs/Forms")!.Instantiate()!;
        var e = made.GetComponent<Everything>()!;
        Assert.Empty(_log.Failures);
        Assert.Equal((3, "Player"), (made.Layer, made.Tag));
        Assert.Equal(90f, made.Transform.LocalEulerAngles.Y, 3);
        // The hex digits are red, green, blue, alpha: FF is 255 and the final 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), e.Tint);
        // Mood is given as the number 1, which is Happy; Sides as a comma-separated list of names;
        // Speed as a string, since JSON has no infinity.
        Assert.Equal((Sides.Left | Sides.Top, Mood.Happy, float.NegativeInfinity), (e.Sides, e.Mood, e.Speed));
        // Id 1 belongs to the object, yet one reference fills three kinds of field. The field's
        // type decides the result: the Everything component on that object, the object itself, or
        // its Transform.
        Assert.Same(e, e.Partner);
        Assert.Same(made, e.Other);
        Assert.Same(made.Transform, e.Target);
    }

    [Fact]
    public void An_unknown_type_or_field_is_an_error_naming_the_file_and_the_rest_loads()
    {
        // Holds ten separate mistakes, mixed with valid parts that must still load: the name,
        // Speed and the child object.
        Store.AddMemory("Prefabs/Broken.template", """
            {
                "format": "tintaloo-template",
                "objects": [{
                    "name": "Broken",
                    "components": [
                        { "type": "Tintaloo.Game.NoSuchThing", "fields": { "x": 1 } },
                        { "type": "Tintaloo.Engine.Tests.Content.Everything", "fields": {
                            "Nope": 1, "Count": "not a number", "Mood": "Grumpy", "Speed": 2.5, "Notes": { "$asset": "Missing/File" }, "Partner": { "$ref": 42 } } }
                    ],
                    "children": [{ "name": "Child", "colour": "red", "components": {}, "active": "yes" }, 5]
                }]
            }
            """);
        var made = Resources.Load<Template>("Prefabs/Broken")!.Instantiate()!;

        var e = made.GetComponent<Everything>();
        Assert.NotNull(e);
        // Speed comes after the bad Nope, Count and Mood entries, so reading went on past them.
        // Count keeps its default of 0.
        Assert.Equal(2.5f, e!.Speed);
        Assert.Equal(0, e.Count);
        Assert.NotNull(made.Transform.Find("Child"));
        // Six come from the root: the unknown type, Nope, Count, Mood, the missing asset and id
        // 42. Three come from the child: colour, components and active. The last is the 5 among
        // the children. Field "x" of the unknown type adds none.
        Assert.Equal(10, _log.Failures.Count());
        Assert.All(_log.Failures, m => Assert.Contains("Template 'Prefabs/Broken'", m));
        Assert.Contains(_log.Failures, m => m.Contains("unknown component type 'Tintaloo.Game.NoSuchThing'"));
        Assert.Contains(_log.Failures, m => m.Contains("no field 'Nope'"));
        Assert.Contains(_log.Failures, m => m.Contains("'Missing/File'"));
        Assert.Contains(_log.Failures, m => m.Contains("id 42"));
        Assert.Contains(_log.Failures, m => m.Contains("unknown key 'colour'"));
        Assert.Contains(_log.Failures, m => m.Contains("'components' has the wrong kind of value"));
        Assert.Contains(_log.Failures, m => m.Contains("an object must be a JSON object"));
    }

    /// <summary>
    /// Pairs a file's text with a part of the error it must cause. In order: the closing brackets
    /// are missing, there is no format key, the object list is empty, and the top level is an
    /// array.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { """{"format":"tintaloo-template","objects":[{"name":"x"}""", "not valid JSON" },
        { """{"objects":[{"name":"x"}]}""", "expected 'tintaloo-template'" },
        { """{"format":"tintaloo-template","objects":[]}""", "needs one root object" },
        { """[1, 2]""", "must hold a JSON object" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_template_file_is_a_logged_error_and_a_null_load(string text, string expected)
    {
        Store.AddMemory("Prefabs/Bad.template", text);
        Assert.Null(Resources.Load<Template>("Prefabs/Bad"));
        // Single demands exactly one message, so a bad file must not set off follow-up errors; the
        // load gives null and does not throw.
        var error = Assert.Single(_log.Failures);
        Assert.Contains("Template 'Prefabs/Bad'", error);
        Assert.Contains(expected, error);
    }
}
