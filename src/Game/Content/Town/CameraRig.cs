using System.Numerics;
using Boulevard.Game.Flow;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town camera's views: the chase camera (kept clear of walls, cars and the ground), a camera on the
/// bonnet and one at the driver's eyes, cycled in that order by the "CycleCamera" button while driving and
/// kept in the settings. On foot the chase camera follows the walker whatever the choice. The chase camera
/// goes on following underneath the other views, so coming back to it is seamless. Photo mode, while on,
/// places the camera instead. <see cref="ChaseExtras"/> asks this rig in its late-frame pass.
/// </summary>
public sealed class CameraRig : Component
{
    public const string CycleButton = "CycleCamera";

    /// <summary>The cycle's order.</summary>
    public static readonly string[] Views = { CameraViews.Chase, CameraViews.Hood, CameraViews.Inside };

    public FollowCamera? Chase;
    public Transform? Car;
    public PlayerCarFit? Fit;
    public OnFoot? OnFoot;
    public PhotoMode? Photo;
    public GameSettings? Settings;

    public string View { get; private set; } = CameraViews.Chase;

    /// <summary>The chase camera's own clearance; look-back uses it too.</summary>
    public CameraClearance Clearance { get; } = new();

    private Transform? _followed;
    private Rigidbody? _followedBody;

    /// <summary>Sets the view, one of <see cref="Views"/>; any other name is the chase camera.</summary>
    public void Use(string view)
    {
        View = Array.IndexOf(Views, view) >= 0 ? view : CameraViews.Chase;
        Clearance.Reset();
    }

    /// <summary>The next view in the cycle, remembered in the settings.</summary>
    public void Cycle()
    {
        Use(Views[(Array.IndexOf(Views, View) + 1) % Views.Length]);
        if (Settings != null && Settings.Camera != View)
        {
            Settings.Camera = View;
            Settings.TrySave();
        }
    }

    protected override void OnFrame()
    {
        // Not while the game stands still (the pause menu, photo mode) or on foot.
        if (GamePause.IsPaused || (OnFoot != null && !OnFoot.IsDriving))
            return;
        if (Input.GetButtonDown(CycleButton))
            Cycle();
    }

    /// <summary>
    /// Places <paramref name="camera"/> for a view other than the chase: photo mode, or the bonnet and the
    /// driver's seat while driving. False leaves the chase camera's pose to its caller.
    /// </summary>
    public bool PlaceOwnView(Transform camera, Transform followed)
    {
        if (Photo != null && Photo.IsActive)
        {
            Photo.Place(camera);
            return true;
        }
        if (View == CameraViews.Chase || Car == null || followed != Car)
            return false;
        var (local, pitch) = Seat(View, Fit?.Fitted?.Parts.Design);
        var rotation = Car.Rotation * EulerMath.FromEuler(new Vector3(pitch, Input.GetButton("LookBack") ? 180f : 0f, 0));
        camera.Position = Car.TransformPoint(local);
        camera.Rotation = rotation;
        return true;
    }

    /// <summary>Where the hood or in-car camera sits on a car of design <paramref name="d"/> (car space), and how far it looks down, degrees.</summary>
    public static (Vector3 Local, float Pitch) Seat(string view, CarDesign? d)
    {
        var bodyTop = d == null ? 0.8f : d.RideHeight + d.BodyHeight;
        if (view == CameraViews.Hood)
        {
            // Over the bonnet, just ahead of the windscreen.
            var cabinFront = d == null ? 0.7f : d.CabinOffset + d.CabinLength / 2;
            return (new Vector3(0, bodyTop + 0.3f, cabinFront + 0.35f), 2f);
        }
        // The driver sits on the left, eyes a little under the roof.
        var width = d?.Width ?? 1.8f;
        var cabinHeight = d?.CabinHeight ?? 0.48f;
        var cabin = d?.CabinOffset ?? -0.35f;
        return (new Vector3(-width * 0.21f, bodyTop + cabinHeight * 0.55f, cabin + 0.05f), 2f);
    }

    /// <summary>Where the chase camera (or look-back) that wants <paramref name="desired"/> may be this frame.</summary>
    public Vector3 Clear(Transform followed, Vector3 desired)
    {
        if (followed != _followed)
        {
            _followed = followed;
            _followedBody = followed.GameObject.GetComponent<Rigidbody>();
            Clearance.Reset();
        }
        return Clearance.Clear(Clearance.Focus(followed.Position), desired, _followedBody, Time.DeltaTime);
    }
}
