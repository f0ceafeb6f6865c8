using Platform;

/// <summary>
/// The hero and the camera a HUD widget draws for: the ones set on the widget when they are active, else
/// the active object tagged "Player" and the main camera, looked up again only when the cached one stops
/// being active (the hero changes when the rigs switch).
/// </summary>
public struct HudFocus
{
    Transform? foundHero;
    Camera? foundCamera;

    public Transform? Hero(Transform? set)
    {
        if (set != null && set.GameObject.ActiveInHierarchy) return set;
        if (foundHero == null || !foundHero.GameObject.ActiveInHierarchy)
            foundHero = GameObject.FindWithTag(PickupRules.PlayerTag)?.Transform;
        return foundHero;
    }

    public Camera? Camera(Camera? set)
    {
        if (set != null && set.IsActiveAndEnabled) return set;
        if (foundCamera == null || !foundCamera.IsActiveAndEnabled) foundCamera = Platform.Camera.Main;
        return foundCamera;
    }
}
