/*
 * Checks that engine components survive being written to template JSON and built again.
 * BuildEffectRig creates a hierarchy with six component types and many settings changed; the main
 * test saves it, reloads it through the resource store and instantiates it, then uses reflection
 * to compare the public settings of original and copy. Settings decides which properties count and
 * SameValue how two values are compared. A second test reads a hand-written template that uses the
 * short notations for ranges, colours and keys.
 */
using System.Numerics;
using System.Reflection;
using Tintaloo.Engine.Tests.Audio;

namespace Tintaloo.Engine.Tests.Content;

/// <summary>Engine components described in a template come back with the same settings after a save and reload.</summary>
public class EngineComponentTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static ResourceStore Store => Resources.Store;

    /// <summary>
    /// A setting not assigned here is compared default against default, so losing it on save would
    /// go unnoticed. Give a new component property a value other than its default in this method.
    /// </summary>
    private static SceneObject BuildEffectRig()
    {
        // These assets must be stored before the Resources.Load calls below, which name them
        // without the last extension: "Anim/Hand.controller" finds "Anim/Hand.controller.json".
        Store.AddMemory("Anim/Hand.controller.json", """{ "defaultState": "Idle", "states": [ { "name": "Idle" } ] }""");
        Store.AddMemory("Sky/Blue.mat.json", """{ "shader": "Tintaloo/Skybox" }""");
        Store.AddMemory("Sounds/Pop.wav", TestSounds.Wav(TestSounds.Sine(440, 0.1, 8000), 1, 8000, 16));

        var root = new SceneObject("Rig");
        var sparks = new SceneObject("Sparks");
        // The template is saved from the root, so an object left unparented would be missing from
        // the copy.
        sparks.Transform.SetParent(root.Transform, false);
        var p = sparks.AddComponent<ParticleSystem>();
        p.Duration = 2.5f; p.Loop = false; p.PlayOnAwake = false; p.StartDelay = 0.25f;
        p.StartLifetime = new MinMaxFloat(0.5f, 1.5f); p.StartSpeed = 3f; p.StartSize = new MinMaxFloat(0.1f, 0.4f);
        p.StartColor = new MinMaxColor(Color.Red, new Color(1, 1, 0, 0.5f)); p.GravityModifier = 0.3f;
        p.SimulationSpace = ParticleSimulationSpace.World; p.MaxParticles = 64; p.UseUnscaledTime = true;
        p.RateOverTime = 0; p.Bursts.Add(new ParticleBurst(0, 12)); p.Bursts.Add(new ParticleBurst(1.25f, 6));
        p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.75f; p.ShapeAngle = 40f;
        // The infinite tangent on the last key turns the curve into a step that stays at 1 until
        // time 1. JSON has no number for infinity, so this also tests how such a value is written.
        p.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1, 0, -1), new Keyframe(1, 0, float.PositiveInfinity, 0));
        p.ColorOverLifetime = new Gradient((0, Color.White), (0.7f, new Color(1, 0.5f, 0, 1)), (1, new Color(1, 1, 1, 0)));
        p.SortingLayerName = "GameUI"; p.SortingOrder = 10000;

        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(root.Transform, false);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 35f; cam.Orthographic = true; cam.OrthographicSize = 2.4f; cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 50f; cam.Depth = 3f; cam.ClearFlags = CameraClearFlags.SolidColor;
        // The mask 1 << 8 is 256, a single bit for layer 8.
        cam.BackgroundColor = new Color(0, 0, 0, 0); cam.CullingMask = 1 << 8; cam.Rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f);
        cam.Skybox = Resources.Load<Material>("Sky/Blue.mat");

        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(root.Transform, false);
        var animator = hand.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>("Anim/Hand.controller");
        animator.Speed = 1.5f; animator.UseUnscaledTime = true;
        var sound = hand.AddComponent<AudioSource>();
        sound.Clip = Resources.Load<AudioClip>("Sounds/Pop"); sound.Loop = true; sound.PlayOnAwake = false;
        sound.Volume = 0.4f; sound.Pitch = 1.2f; sound.Mute = true; sound.SpatialBlend = 1f;
        sound.MinDistance = 2f; sound.MaxDistance = 30f; sound.RolloffMode = AudioRolloffMode.Linear;
        var sun = hand.AddComponent<Light>();
        sun.Color = new Color(1, 0.9f, 0.8f); sun.Intensity = 0.7f;

        var figure = new SceneObject("Figure");
        figure.Transform.SetParent(root.Transform, false);
        var sprite = figure.AddComponent<SpriteRenderer>();
        sprite.SortingLayerName = "PopupUI1"; sprite.SortingOrder = -3;
        return root;
    }

    // Settings that are not the component's own description (runtime state, or copies made on read).
    private static readonly HashSet<string> s_notSettings = new(StringComparer.Ordinal)
    {
        "Enabled", "Name", "Tag", "HideFlags", "Materials", "Material", "SharedMaterial", "RandomSeed",
    };

    /// <summary>
    /// Picks readable public instance properties with a public setter, leaving out those declared
    /// on Component or EngineObject and the names listed above. A property added to a component is
    /// thus compared without touching this test, but one without a public setter is skipped and
    /// needs its own assertion.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settings(Type t) =>
        t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && p.SetMethod is { IsPublic: true } && p.DeclaringType != typeof(Component)
                        && p.DeclaringType != typeof(EngineObject) && !s_notSettings.Contains(p.Name));

    [Fact]
    public void Every_setting_of_each_engine_component_comes_back_after_a_save_and_reload()
    {
        var original = BuildEffectRig();
        // Goes through text and the store, not straight from object to object, so the writer, the
        // parser and the asset references are all exercised.
        Store.AddMemory("Prefabs/Rig.template", Template.ToJson(original));
        var copy = Resources.Load<Template>("Prefabs/Rig")!.Instantiate()!;
        // Checked before the comparison, so an unresolved reference is reported as its log message
        // and not as a puzzling difference in values.
        Assert.Empty(_log.Failures);

        // A further component type has to be added both here and to the rig, or First below throws
        // for want of a match.
        var types = new[] { typeof(ParticleSystem), typeof(Camera), typeof(Animator), typeof(AudioSource), typeof(Light), typeof(SpriteRenderer) };
        foreach (var type in types)
        {
            // Matches the exact type, not subclasses, and includes inactive objects. The rig holds
            // one component of each listed type, so both First calls pick counterparts.
            var a = original.GetComponentsInChildren<Component>(true).First(c => c.GetType() == type);
            var b = copy.GetComponentsInChildren<Component>(true).First(c => c.GetType() == type);
            foreach (var prop in Settings(type))
                Assert.True(SameValue(prop.GetValue(a), prop.GetValue(b)), $"{type.Name}.{prop.Name}: {prop.GetValue(a)} became {prop.GetValue(b)}");
        }
        var p = copy.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(new[] { new ParticleBurst(0, 12), new ParticleBurst(1.25f, 6) }, p.Bursts);
        Assert.Equal(1f, p.SizeOverLifetime!.Evaluate(0.5f), 3);     // the infinite slope still holds the first value
        // 0.7 is the exact time of the middle key, so its colour must come back without any
        // blending.
        Assert.Equal(new Color(1, 0.5f, 0, 1), p.ColorOverLifetime!.Evaluate(0.7f));
        // Saving the copy must give the same text again, which also covers names, hierarchy and
        // settings the reflection skips. Instantiating renames the root to "Rig(Clone)"; the
        // quotes in the pattern restrict the replacement to that whole name.
        Assert.Equal(Template.ToJson(original).Replace("\"Rig\"", "\"Rig(Clone)\""), Template.ToJson(copy));
    }

    [Fact]
    public void A_hand_written_effect_reads_ranges_and_constants_in_their_short_forms()
    {
        Store.AddMemory("Prefabs/Puff.template", """
            { "format": "tintaloo-template", "objects": [ { "name": "Puff", "components": [ {
                "type": "Tintaloo.Engine.ParticleSystem",
                "fields": {
                    "StartSize": 0.5, "StartSpeed": { "Min": 1, "Max": 2 }, "StartColor": "#FF8800",
                    "Bursts": [ { "Time": 0, "Count": 5 } ], "SortingLayerName": "GameUI", "SortingOrder": 7,
                    "ColorOverLifetime": { "ColorKeys": [ { "Time": 1, "Color": [1, 1, 1, 0] }, { "Time": 0, "Color": "#FFFFFF" } ] }
                } } ] } ] }
            """);
        var p = Resources.Load<Template>("Prefabs/Puff")!.Instantiate()!.GetComponent<ParticleSystem>()!;
        Assert.Empty(_log.Failures);
        // A bare number stands for a range whose two ends are equal.
        Assert.Equal(new MinMaxFloat(0.5f), p.StartSize);
        Assert.Equal(new MinMaxFloat(1, 2), p.StartSpeed);
        // In "#FF8800" the green part 0x88 is 136, hence 136 / 255; with no alpha digits the
        // colour is opaque.
        Assert.Equal(new MinMaxColor(new Color(1, 136 / 255f, 0, 1)), p.StartColor);
        Assert.Equal(7, p.SortingOrder);
        // The keys are written latest first, yet halfway from alpha 1 to alpha 0 must still read
        // 0.5, so their order in the text must not matter.
        Assert.Equal(0.5f, p.ColorOverLifetime!.Evaluate(0.5f).A, 3);
        Assert.Single(p.Bursts);
    }

    /// <summary>
    /// Curves, gradients and lists are compared element by element, because the reloaded ones are
    /// separate objects. A null against a value falls through to Equals and counts as different.
    /// </summary>
    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (AnimationCurve x, AnimationCurve y) => x.Keys.SequenceEqual(y.Keys),
        (Gradient x, Gradient y) => x.Keys.SequenceEqual(y.Keys),
        (List<ParticleBurst> x, List<ParticleBurst> y) => x.SequenceEqual(y),
        (Material?[] x, Material?[] y) => x.SequenceEqual(y),
        _ => Equals(a, b),
    };
}
