using Platform;

/// <summary>
/// Switching the hero between the fight rig and the climb rig: on both rigs. Entering a trigger whose object is
/// tagged "ChangeControl" or named "ChangePlayerToFight" shows one rig's objects, hides the other's and puts the
/// shown rig's first object where the hidden one's first object was; then the marker is hidden (each works once).
/// <see cref="ToFightFighting"/> true switches to <see cref="FightingObj"/>, false to <see cref="ClimbObj"/>.
/// Debug lines: "ChangeControl" on every trigger entry and again on a match; "colided" on a collision.
/// </summary>
public sealed class ChangeControl : Component, ITriggerHandler, ICollisionHandler
{
    public GameObject[] FightingObj = Array.Empty<GameObject>();
    public GameObject[] ClimbObj = Array.Empty<GameObject>();
    public bool ToFightFighting;

    public void OnTriggerEnter(Collider other)
    {
        Log.Info("ChangeControl");
        var marker = other.GameObject;
        if (marker.Tag != PickupRules.ChangeControlTag && marker.Name != PickupRules.ChangePlayerToFightName) return;
        if (!marker.ActiveInHierarchy) return; // already used by another collider of the rig this step
        Log.Info("ChangeControl");
        if (ToFightFighting) Switch(FightingObj, ClimbObj);
        else Switch(ClimbObj, FightingObj);
        marker.SetActive(false);
    }

    public void OnCollisionEnter(Collision collision) => Log.Info("colided");

    static void Switch(GameObject[] show, GameObject[] hide)
    {
        PickupRules.SetActive(show, true);
        PickupRules.SetActive(hide, false);
        var to = show.Length > 0 ? show[0] : null;
        var from = hide.Length > 0 ? hide[0] : null;
        if (to != null && from != null) to.Transform.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
    }
}
