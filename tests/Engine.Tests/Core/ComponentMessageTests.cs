/*
 * Tests MethodByName.SendMessage, which finds methods by name on an object's components, calls
 * those that fit the argument and returns how many were reached. Listener offers overloads, a
 * private method and a property, and Bare has a method without parameters and one that throws.
 * What was heard is kept in each component, so the tests check both the returned count and the
 * effect.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

/// <summary>A message sent by name to every component of an object, with or without an argument.</summary>
public class ComponentMessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void OnDrop(SceneObject dropped) => Heard.Add("object " + dropped.Name);
        public void OnDrop(Collider2D[] zone) => Heard.Add("zone " + zone.Length);
        /// <summary>
        /// Private, yet a message still reaches it.
        /// </summary>
        private void OnHoverOut() => Heard.Add("out");
        public void Count(int n) => Heard.Add("count " + n);
        public int Level { get; set; }
    }

    private sealed class Bare : Component
    {
        public int Drops;
        public void OnDrop() => Drops++;
        public void Boom(SceneObject _) => throw new InvalidOperationException("inside");
    }

    [Fact]
    public void Each_component_gets_the_overload_that_takes_the_argument_or_the_one_that_takes_none()
    {
        var target = new SceneObject("Basket");
        var listener = target.AddComponent<Listener>();
        var bare = target.AddComponent<Bare>();
        var star = new SceneObject("Star");

        // Both components answer: Listener through the overload taking a SceneObject, Bare through
        // its OnDrop without parameters, which ignores the argument.
        Assert.Equal(2, MethodByName.SendMessage(target, "OnDrop", star));
        Assert.Equal(2, MethodByName.SendMessage(target, "OnDrop", new Collider2D[3]));
        Assert.Equal(1, MethodByName.SendMessage(target, "OnHoverOut"));
        Assert.Equal(["object Star", "zone 3", "out"], listener.Heard);
        Assert.Equal(2, bare.Drops);
    }

    [Fact]
    public void Accessors_engine_methods_and_wrong_argument_types_are_not_reached()
    {
        var target = new SceneObject("Basket");
        var listener = target.AddComponent<Listener>();
        // A count of 0 means nothing was called. The names are a property setter, a method from
        // the engine's side, a method given a string where it takes an int, and a name that no
        // component has.
        Assert.Equal(0, MethodByName.SendMessage(target, "set_Level", 4));
        Assert.Equal(0, MethodByName.SendMessage(target, "StartTask", null));
        Assert.Equal(0, MethodByName.SendMessage(target, "Count", "seven"));
        Assert.Equal(0, MethodByName.SendMessage(target, "Nothing"));
        Assert.Equal(0, listener.Level);
        Assert.Empty(listener.Heard);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear()
    {
        var target = new SceneObject("Basket");
        target.AddComponent<Bare>();
        var listener = target.AddComponent<Listener>();
        var errors = new List<string>();
        void On(string text, string _, LogType type) { if (type is LogType.Exception or LogType.Error) errors.Add(text); }
        // The log event is static, so the finally block must unsubscribe or the handler would go
        // on hearing later tests.
        Log.MessageReceived += On;
        try
        {
            // The exception thrown in Boom has to be caught and logged inside SendMessage; if it
            // escaped, the Count message below would never be sent.
            MethodByName.SendMessage(target, "Boom", target);
            MethodByName.SendMessage(target, "Count", 2);
        }
        finally { Log.MessageReceived -= On; }
        Assert.Contains(errors, e => e.Contains("inside"));
        Assert.Equal(["count 2"], listener.Heard);
    }
}
