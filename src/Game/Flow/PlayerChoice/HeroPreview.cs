using Platform;

/// <summary>
/// Shows the hero in colour scheme <see cref="Scheme"/> (<see cref="CharacterModels.HeroSchemes"/>) as a
/// child of its object, built when the object first becomes active — so the scene file stores only the
/// scheme number, not the meshes. The model stands in its idle pose.
/// </summary>
public sealed class HeroPreview : Component
{
    public int Scheme;
    public float Scale = 1.2f;
    [NonSerialized] public GameObject? Model;

    protected override void Start()
    {
        if (Model is not null) return;
        Model = CharacterModels.CreateHero(Scheme, Engine);
        Model.Name = "HeroModel";
        Model.Transform.SetParent(Transform, worldPositionStays: false);
        Model.Transform.LocalScale = new System.Numerics.Vector3(Scale);
    }
}
