using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Doll;

public sealed partial class DollView
{
    public const string HandState = "p000Welcome_aniRua";
    public const string ShowState = "Ani_Show";

    private StepTask? _showTask;
    private StepTask? _idleTask;
    private bool _isSlimeHint;

    public bool isSlimeHint => _isSlimeHint;

    private string SlimeHintTweenId => InstanceId.ToString(CultureInfo.InvariantCulture) + "SlimeHint";

    /// <summary>Loops the show animation: after an optional idle delay, "Show", wait until it has played, wait the interval.</summary>
    public void PlayShowAnimation(float delay, float interval)
    {
        if (_isSlimeHint) return;
        StopLoops();
        _showTask = StartTask(ShowLoop(delay, interval));
    }

    public void PlayIdleAnimation()
    {
        if (_isSlimeHint) return;
        StopLoops();
        _idleTask = StartTask(IdleOnce());
    }

    public void StopAnimation()
    {
        StopLoops();
        _animator?.SetTrigger("Empty");
    }

    private void StopLoops()
    {
        StopTask(_showTask);
        StopTask(_idleTask);
        _showTask = null;
        _idleTask = null;
    }

    private IEnumerator IdleOnce()
    {
        while (_animator == null) yield return null;
        _animator.SetTrigger("Idle");
    }

    private IEnumerator ShowLoop(float delay, float interval)
    {
        var first = true;
        while (true)
        {
            while (_animator == null) yield return null;
            if (first && delay > 0)
            {
                _animator.SetTrigger("Idle");
                yield return new WaitForSeconds(delay);
            }
            first = false;
            _animator.SetTrigger("Show");
            yield return null;
            while (_animator.GetCurrentStateInfo(0).IsName(ShowState) || _animator.GetNextStateInfo(0).IsName(ShowState)) yield return null;
            yield return new WaitForSeconds(interval);
        }
    }

    public void ShowArrowHint() => Transform.FindDeep("Arrow")?.SceneObject.SetActive(true);

    public void HideArrowHint() => Transform.FindDeep("Arrow")?.SceneObject.SetActive(false);

    /// <summary>The hand presses the doll at that position's x and y (keeping its own depth).</summary>
    public void ShowSlimeHint(Vector3 worldPosition)
    {
        var hand = Transform.FindDeep("Hand");
        if (hand == null) return;
        hand.SceneObject.SetActive(true);
        hand.Position = new Vector3(worldPosition.X, worldPosition.Y, hand.Position.Z);
        hand.SceneObject.GetComponentInChildren<Animator>(true)?.Play(HandState);
        _isSlimeHint = true;
        StopAnimation();
    }

    public void HideSlimeHint()
    {
        Transform.FindDeep("Hand")?.SceneObject.SetActive(false);
        _isSlimeHint = false;
        Tween.Kill(SlimeHintTweenId);
    }

    /// <summary>The hand's "click": the ray from the hand along the camera's view squeezes the doll for a second where it hits.</summary>
    private void OnHandAnimationEvent(string name)
    {
        if (name != "click" || !_isSlimeHint || _dollMeshCollider == null || _camera == null) return;
        var hand = Transform.FindDeep("Hand");
        if (hand == null) return;
        var ray = new Ray(hand.Position, _camera.Transform.Forward);
        if (!_dollMeshCollider.Raycast(ray, out var hit, float.PositiveInfinity)) return;
        Log.Info("Click");
        Tween.Float(0f, 1f, 1f, _ => { }).OnUpdate(() => Slime(hit)).SetId(SlimeHintTweenId);
    }

    // ---- snapshots ----

    /// <summary>How much the snapshot pose is enlarged on screens taller than 1920 x 1080 in shape.</summary>
    public static float SnapshotScaleFactor(int screenWidth, int screenHeight) =>
        screenWidth <= 0 ? 1f : MathF.Max(screenHeight * 1080f / (screenWidth * 1920f), 1f);

    /// <summary>
    /// The doll alone in the "PointSnapshot" pose, upright and facing front, with a transparent background; the caller
    /// owns the texture. A show animation stopped mid-spin leaves the character turned (resting keeps turns), so the
    /// character is put back to its authored pose for the picture and then left as it was.
    /// </summary>
    public Texture2D? Snapshot()
    {
        var snapshot = _camera?.SceneObject.GetComponent<CameraSnapshot>();
        if (_modelTrans == null || snapshot == null)
        {
            Log.Error("DollView_Snapshot: no model or no snapshot camera");
            return null;
        }
        var position = _modelTrans.LocalPosition;
        var scale = _modelTrans.LocalScale;
        var rotation = _modelTrans.LocalRotation;
        var character = _characterTrans;
        var characterPosition = character?.LocalPosition ?? Vector3.Zero;
        var characterRotation = character?.LocalRotation ?? Quaternion.Identity;
        try
        {
            if (character != null)
            {
                character.LocalPosition = _characterRestPosition;
                character.LocalRotation = _characterRestRotation;
            }
            if (Transform.FindDeep("PointSnapshot") is { } point)
            {
                _modelTrans.LocalPosition = point.LocalPosition;
                _modelTrans.LocalRotation = point.LocalRotation;
                _modelTrans.LocalScale = point.LocalScale * SnapshotScaleFactor(Screen.Width, Screen.Height);
            }
            snapshot.Snap();
            return ReadBack(snapshot.renderTexture, TextureFormat.RGBA32);
        }
        finally
        {
            _modelTrans.LocalPosition = position;
            _modelTrans.LocalScale = scale;
            _modelTrans.LocalRotation = rotation;
            if (character != null)
            {
                character.LocalPosition = characterPosition;
                character.LocalRotation = characterRotation;
            }
        }
    }

    /// <summary>The render texture read into a new texture of its size, without mipmaps; the active render texture is put back.</summary>
    internal static Texture2D ReadBack(RenderTexture target, TextureFormat format)
    {
        var previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = target;
            var shot = new Texture2D(target.Width, target.Height, format, false);
            shot.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
            shot.Apply();
            return shot;
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }
}
