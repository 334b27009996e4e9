/*
 * Checks which method MethodByName.Find picks for a type, a name and a kind of use, and how
 * MethodByName.Call runs it. A table of cases is resolved against DerivedTarget, which hides one
 * method of BaseTarget and inherits the rest. Two further tests cover methods declared by the
 * engine and the exceptions a called method throws.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

/// <summary>One resolver finds methods by name for messages, animation events and template listeners, each by its own rules.</summary>
public class MethodByNameTests
{
    private class BaseTarget : Component
    {
        public string Calls = "";
        public void Hello() => Calls += "base-hello;";
        /// <summary>
        /// Reflection on DerivedTarget does not return private methods of a base class, so finding
        /// this one as a message takes a search through the base types.
        /// </summary>
        private void Hidden() => Calls += "hidden;";
        public void Text(string s) => Calls += "text:" + s + ";";
        public void Number(float f) => Calls += "number;";
        public void Two(int a, int b) => Calls += "two;";
        public string Caption { get; set; } = "";
        public void Throws() => throw new InvalidOperationException("inside");
    }

    private sealed class DerivedTarget : BaseTarget
    {
        /// <summary>
        /// Hides the base method instead of overriding it, so two candidates share the name and the
        /// resolver must prefer the more derived one.
        /// </summary>
        public new void Hello() => Calls += "derived-hello;";
        private void Own() => Calls += "own;";
    }

    /// <summary>
    /// The declaring class is expected, not just a hit, because it tells the hiding Hello from the
    /// hidden one. Parameters matter too: Text is refused as a plain message but found once the use
    /// carries a text. Listeners may be private on the target's own class (Own) but not on its base
    /// (Hidden).
    /// </summary>
    public static TheoryData<string, MethodNameUse, string?> Cases => new()
    {
        // name, use, the declaring class found (null: none)
        { "Hello", MethodNameUse.Message, nameof(DerivedTarget) },
        { "Own", MethodNameUse.Message, nameof(DerivedTarget) },
        { "Hidden", MethodNameUse.Message, nameof(BaseTarget) },
        { "Text", MethodNameUse.Message, null },
        { "Text", MethodNameUse.MessageWithText, nameof(BaseTarget) },
        { "set_Caption", MethodNameUse.MessageWithText, null },
        { "StartTask", MethodNameUse.Message, null },
        { "Number", MethodNameUse.AnimationEvent, nameof(BaseTarget) },
        { "Two", MethodNameUse.AnimationEvent, null },
        { "Two", MethodNameUse.Listener, null },
        { "set_Caption", MethodNameUse.Listener, nameof(BaseTarget) },
        { "Hidden", MethodNameUse.Listener, null },
        { "Own", MethodNameUse.Listener, nameof(DerivedTarget) },
        { "Missing", MethodNameUse.Listener, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_use_finds_what_its_rules_allow(string name, MethodNameUse use, string? declaredBy)
    {
        var m = MethodByName.Find(typeof(DerivedTarget), name, use);
        Assert.Equal(declaredBy, m?.DeclaringType?.Name);
    }

    [Fact]
    public void Engine_methods_are_listeners_but_never_messages()
    {
        Assert.NotNull(MethodByName.Find(typeof(SceneObject), "SetActive", MethodNameUse.Listener));
        Assert.Null(MethodByName.Find(typeof(SceneObject), "SetActive", MethodNameUse.Message));
    }

    [Fact]
    public void A_call_throws_what_the_method_threw()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("t").AddComponent<DerivedTarget>();
        var m = MethodByName.Find(typeof(DerivedTarget), "Throws", MethodNameUse.Message)!;
        // Assert.Throws accepts only the exact type, so a TargetInvocationException wrapped around
        // the error by reflection would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => MethodByName.Call(m, target, null));
        Assert.Equal("inside", e.Message);
        MethodByName.Call(MethodByName.Find(typeof(DerivedTarget), "Hello", MethodNameUse.Message)!, target, null);
        Assert.Equal("derived-hello;", target.Calls);
    }
}
