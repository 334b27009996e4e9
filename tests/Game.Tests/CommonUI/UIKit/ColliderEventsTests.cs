/*
 * Presses a simulated pointer over boxes in a 3D scene and checks which listener hears click, down
 * and up, and in what order. The constructor sets a 540x960 screen and a main camera; Box then
 * places colliders on the camera's axis, and their listeners write to the shared _seen list. Press
 * and Release each change the input and run one frame, so the notes can be read straight after
 * them.
 */
using System.Numerics;
using Tintaloo.Engine;
using ZVLibraryEngineUI;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

/// <summary>Click, down and up on objects of the 3D scene, through a press of the pointer.</summary>
public class ColliderEventsTests : IDisposable
{
    /// <summary>
    /// Half of 540x960. A ray through this point runs along the camera's axis, where Box puts its
    /// colliders.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;
    private readonly List<string> _seen = new();

    public ColliderEventsTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        _input = HeadlessInputDevice.Of(_host);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // With the camera at -10, a box at z 0 is 10 units away and one at z 5 is 15 away, so the
        // smaller z is the nearer.
        cam.Transform.Position = new Vector3(0, 0, -10);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A box on the camera's axis at a depth, with or without a listener that notes what it hears.</summary>
    private SceneObject Box(string name, float z, bool listen = true, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent<BoxCollider>().IsTrigger = trigger;
        if (listen)
        {
            var l = ColliderEventTriggerListener.Get(o);
            l.OnClick += g => _seen.Add($"click {g.Name}");
            l.OnDown += g => _seen.Add($"down {g.Name}");
            l.OnUp += g => _seen.Add($"up {g.Name}");
        }
        return o;
    }

    private void Press(Vector2 at)
    {
        // The device just takes the new state; the frame after it is what lets the scene react.
        _input.Press(at);
        _host.Step();
    }

    private void Release()
    {
        _input.Release();
        _host.Step();
    }

    [Fact]
    public void Only_the_nearest_listener_hears_click_then_down_at_the_press_and_up_at_the_release()
    {
        Box("Far", 5);
        Box("Near", 0);
        Press(Centre);
        Assert.Equal(["click Near", "down Near"], _seen);
        // Holding the pointer down for three more frames must add no note.
        _host.RunFrames(3);
        Release();
        Assert.Equal(["click Near", "down Near", "up Near"], _seen);
    }

    [Fact]
    public void A_nearer_collider_without_a_listener_lets_the_one_behind_hear_and_triggers_count()
    {
        // The wall is nearer, at 10 units against 15, but has no listener to stop the search.
        Box("Wall", 0, listen: false);
        Box("Zone", 5, trigger: true);
        Press(Centre);
        Release();
        Assert.Equal(["click Zone", "down Zone", "up Zone"], _seen);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_listener_wherever_the_pointer_is()
    {
        Box("Ball", 0);
        Press(Centre);
        _input.MoveTo(10, 10);
        _host.Step();
        Release();
        Assert.Equal(["click Ball", "down Ball", "up Ball"], _seen);
        Press(new Vector2(10, 10)); // nothing under it
        Release();
        // Still the three notes of the first press: neither the press on empty space nor its
        // release added one.
        Assert.Equal(3, _seen.Count);
    }

    [Fact]
    public void A_press_over_the_UI_raises_nothing_and_its_release_no_up()
    {
        Box("Ball", 0);
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button", new RectTransform());
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(200, 200);
        // Gives the raycaster a graphic to hit at the point where Press lands, in front of the
        // ball.
        button.AddComponent<Image>();
        _host.Step();

        Press(Centre);
        Release();
        Assert.Empty(_seen);
    }

    [Fact]
    public void The_over_the_UI_switch_holds_presses_back_until_it_is_off()
    {
        Box("Ball", 0);
        // A static switch, not tied to this host, so the test turns it off again itself.
        InputTool.isOnUI = true;
        Press(Centre);
        Release();
        Assert.Empty(_seen);
        InputTool.isOnUI = false;
        Press(Centre);
        Assert.Equal(["click Ball", "down Ball"], _seen);
    }

    [Fact]
    public void The_checker_is_made_once_and_reused()
    {
        Box("A", 0);
        Box("B", 3);
        // Both boxes asked for a listener through Get, yet they share one checker.
        Assert.Single(SceneObject.FindObjectsOfType<ColliderEventChecker>());
        Assert.Equal("Checker", ColliderEventTriggerListener.mChecker!.Name);
    }
}
