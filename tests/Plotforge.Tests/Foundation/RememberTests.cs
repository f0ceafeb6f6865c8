/*
 * Checks that the Remember components hand their state to SaveLoadManager and take it back on
 * load. Each test sets a gid and then runs a frame so that the component registers, because saved
 * data is kept under that gid.
 */
using System.Numerics;
using Platform;
using Plotforge.Core;

namespace Plotforge.Tests.Foundation;

public class RememberTests
{
    [Fact]
    public void TransformIsSavedAsItsRecordAndRestored()
    {
        var e = SaveTestEngine.Create();
        var go = new GameObject(e, "crate");
        var r = go.AddComponent<RememberTransform>();
        r.gid = "crate-1";
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        e.Frame(0.02f); // Start registers it
        SaveLoadManager.Instance!.Save(1);
        // The key joins the slot as two digits with the gid: slot 1 and "crate-1" give
        // "01:crate-1".
        Assert.Equal("{\"position\":{\"x\":1,\"y\":2,\"z\":3},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"scale\":{\"x\":2,\"y\":2,\"z\":2}}",
            e.Prefs.GetString("gamedata:01:crate-1"));

        // Switched off after saving, so the load restores the position but leaves the scale at
        // one, although the record holds 2.
        r.rememberScale = false;
        go.Transform.Position = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        SaveLoadManager.Instance!.Load(1);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void ActiveStateRoundTripsAndDestroyedStateDestroys()
    {
        var e = SaveTestEngine.Create();
        var go = new GameObject(e, "door");
        var r = go.AddComponent<RememberActive>();
        r.gid = "door";
        e.Frame(0.02f);
        go.SetActive(false);
        Assert.Equal(RememberActive.State.Inactive, r.state);
        SaveLoadManager.Instance!.Save(1);
        Assert.Equal("{\"state\":1}", e.Prefs.GetString("gamedata:01:door"));

        go.SetActive(true);
        SaveLoadManager.Instance!.Load(1);
        Assert.False(go.ActiveSelf);

        // Replaces the saved 1 (inactive) with 2, which makes the load destroy the object once a
        // frame has run.
        e.Prefs.SetString("gamedata:01:door", "{\"state\":2}");
        SaveLoadManager.Instance!.Load(1);
        e.Frame(0.02f);
        // The variable still refers to the object, so this relies on the engine's own equality,
        // which treats a destroyed object as null.
        Assert.True(go == null);
    }

    [Fact]
    public void DestructionHandsOverTheStateFromBeforeIt()
    {
        var e = SaveTestEngine.Create();
        var go = new GameObject(e, "coin");
        var r = go.AddComponent<RememberActive>();
        r.gid = "coin";
        e.Frame(0.02f);
        EngineObject.Destroy(go);
        e.Frame(0.02f);
        Assert.Equal(RememberActive.State.Destroyed, r.state);
        // The component itself already says Destroyed, but the record kept by the manager holds
        // the state from before, so a destroyed coin is remembered as active.
        var kept = (RememberActive.Memory)SaveLoadManager.Instance!.data!["coin"];
        Assert.Equal(RememberActive.State.Active, kept.state);
    }
}
