/*
 * Checks the lookups and derived values that must keep up with a changing scene: components by
 * type, objects by name, world placement under a moving parent, and the camera list. Each test
 * takes or reads a value, changes the objects behind it and reads again, so a stale result would
 * show. Destroyed objects are checked after Engine.RunFrame, while the other changes are checked
 * at once.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Physics;

public sealed class IndexTests : EngineTest
{
    /// <summary>
    /// Adds nothing to Recorder; it exists so that a lookup by the base type has a subclass to
    /// find.
    /// </summary>
    private sealed class SpecialRecorder : Recorder
    {
    }

    [Fact]
    public void ComponentsOfIsALiveListOfActiveComponentsOfATypeAndItsSubclasses()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var all = Engine.ComponentsOf<Recorder>();
        var special = Engine.ComponentsOf<SpecialRecorder>();
        Assert.Equal(new[] { a }, all);

        var holder = new GameObject("b");
        var b = holder.AddComponent<SpecialRecorder>();
        // Asking again returns the same list object, which is why the later checks reuse the
        // variables without a new lookup.
        Assert.Same(all, Engine.ComponentsOf<Recorder>());
        Assert.Equal(new Recorder[] { a, b }, all);
        Assert.Equal(new[] { b }, special);

        a.Enabled = false;
        holder.SetActive(false);
        Assert.Empty(all);
        Assert.Empty(special);
        holder.SetActive(true);
        a.Enabled = true;
        // Components that come back join at the end: b was reactivated before a, so the order is
        // now the reverse of the first.
        Assert.Equal(new Recorder[] { b, a }, all);

        GameObject.Destroy(b);
        Engine.RunFrame(0.01f);
        Assert.Equal(new[] { a }, all);
        Assert.Empty(special);
        Assert.Equal(Engine.FindComponents<Recorder>(), all);
    }

    [Fact]
    public void FindByNameFollowsRenamesAndTheFirstMadeWins()
    {
        var first = new GameObject("gate");
        var second = new GameObject("gate");
        Assert.Same(first, GameObject.Find("gate"));

        first.Name = "old gate";
        Assert.Same(second, GameObject.Find("gate"));
        Assert.Same(first, GameObject.Find("old gate"));

        // Renamed back, the older object is first again.
        first.Name = "gate";
        // Creation order decides, not the time of naming, so the rename does not put it behind the
        // second gate.
        Assert.Same(first, GameObject.Find("gate"));
        Assert.Null(GameObject.Find("old gate"));

        first.SetActive(false);
        Assert.Same(second, GameObject.Find("gate"));
        Assert.Same(first, GameObject.FindIncludingInactive("gate"));

        GameObject.Destroy(second);
        Engine.RunFrame(0.01f);
        // The second gate is destroyed and the first is inactive, so the plain search has nothing
        // left to return.
        Assert.Null(GameObject.Find("gate"));
        Assert.Same(first, GameObject.FindIncludingInactive("gate"));
    }

    [Fact]
    public void CachedWorldValuesFollowAParentThatMoves()
    {
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(0, 0, 2);
        // Reading the position before the parent moves matters: it gives any remembered value the
        // chance to go stale.
        Assert.Equal(new Vector3(0, 0, 2), child.Position);

        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // The 90 degree turn swings the child's offset from (0, 0, 2) to (2, 0, 0), and the
        // parent's x of 5 makes 7.
        var expected = new Vector3(7, 0, 0);
        Assert.True(Vector3.Distance(expected, child.Position) < 1e-4f, $"{child.Position}");
        Assert.True(Vector3.Distance(expected, child.LocalToWorldMatrix.Translation) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), parent.InverseTransformPoint(expected)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Zero, child.InverseTransformPoint(expected)) < 1e-4f);

        // Detaching keeps the world placement, so moving the old parent back to zero must not
        // shift the child.
        child.SetParent(null);
        parent.Position = Vector3.Zero;
        Assert.True(Vector3.Distance(expected, child.Position) < 1e-4f);
    }

    [Fact]
    public void TheMainCameraAndTheDrawingOrderComeFromTheLiveCameras()
    {
        var far = new GameObject("far").AddComponent<Camera>(c => c.Depth = 5);
        var near = new GameObject("near").AddComponent<Camera>(c => c.Depth = -1);
        var tie = new GameObject("tie").AddComponent<Camera>(c => c.Depth = 5);
        // No camera is marked as main, so the first in drawing order is taken: lowest depth first,
        // and equal depths in order of creation.
        Assert.Same(near, Camera.Main);
        Assert.Equal(new[] { near, far, tie }, Camera.AllCameras);

        tie.IsMain = true;
        Assert.Same(tie, Camera.Main);
        near.Depth = 10;
        Assert.Equal(new[] { far, tie, near }, Camera.AllCameras);
        // A disabled camera leaves the list even when marked as main, and the choice falls back to
        // the first one, far at depth 5.
        tie.Enabled = false;
        Assert.Same(far, Camera.Main);
        Assert.Equal(new[] { far, near }, Camera.AllCameras);
    }
}
