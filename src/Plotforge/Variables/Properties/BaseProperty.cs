using System.Numerics;
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// A designer-facing value that is either a constant or read from a global, local or list variable,
/// resolved against the invoker at the moment of use. The variable's data type is never converted:
/// a property reads only variables of its own kind; anything else is a type error (error log, the
/// type's empty value returned, the variable untouched).
/// </summary>
public abstract class BaseProperty<T>
{
    public enum OPTION { Value = 0, UseGlobalVariable = 1, UseLocalVariable = 2, UseListVariable = 3 }

    public OPTION optionIndex = OPTION.Value;
    public T value = default!;
    public HelperGlobalVariable global = new();
    public HelperLocalVariable local = new();
    public HelperGetListVariable list = new();

    protected BaseProperty() { }
    protected BaseProperty(T value) { this.value = value; }

    /// <summary>Recreates missing references (after a loader left them out).</summary>
    public void SetupVariables()
    {
        global ??= new HelperGlobalVariable();
        local ??= new HelperLocalVariable();
        list ??= new HelperGetListVariable();
    }

    /// <summary>The resolved value; on a type mismatch the error is logged and T's empty value returned.</summary>
    public T GetValue(GameObject? invoker)
    {
        TryGetValue(invoker, out var result);
        return result;
    }

    /// <summary>The form without invoker: warns, then resolves with no invoker.</summary>
    public T GetValue()
    {
        Log.Warning($"{GetType().Name}.GetValue() called without an invoker; this form should not be called");
        return GetValue(null);
    }

    /// <summary>Resolves the value; false on a type mismatch (logged), so callers can abandon the operation.</summary>
    public bool TryGetValue(GameObject? invoker, out T result)
    {
        AnyValue v;
        switch (optionIndex)
        {
            case OPTION.Value: result = value; return true;
            case OPTION.UseGlobalVariable: SetupVariables(); v = global.Get(null); break;
            case OPTION.UseLocalVariable: SetupVariables(); v = local.Get(invoker); break;
            case OPTION.UseListVariable: SetupVariables(); v = list.Get(invoker); break;
            default: result = default!; return true;
        }
        if (Convert(v, out result)) return true;
        Log.Error($"{GetType().Name} ({this}): the variable holds {v.Kind}, not {typeof(T).Name}");
        result = default!;
        return false;
    }

    /// <summary>Reads <paramref name="v"/> as T exactly (no conversion between data types).</summary>
    protected abstract bool Convert(AnyValue v, out T result);

    public override string ToString() => optionIndex switch
    {
        OPTION.Value => GetValueName(),
        OPTION.UseGlobalVariable => "(Global Variable)",
        OPTION.UseLocalVariable => "(Local Variable)",
        OPTION.UseListVariable => "(List Variable)",
        _ => "unknown",
    };

    public virtual string GetValueName() => value is null ? "(none)" : (value.ToString() ?? "(none)");
}

/// <summary>A 32-bit float; reads number variables only.</summary>
public sealed class NumberProperty : BaseProperty<float>
{
    public NumberProperty() { }
    public NumberProperty(float value) : base(value) { }

    /// <summary>The floor of the value (−0.5 gives −1).</summary>
    public int GetInt(GameObject? invoker) => (int)MathF.Floor(GetValue(invoker));

    protected override bool Convert(AnyValue v, out float result)
    {
        result = v.AsNumber;
        return v.Kind == AnyKind.Number;
    }

    public override string GetValueName() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class BoolProperty : BaseProperty<bool>
{
    public BoolProperty() { }
    public BoolProperty(bool value) : base(value) { }
    protected override bool Convert(AnyValue v, out bool result) { result = v.AsBool; return v.Kind == AnyKind.Bool; }
    public override string GetValueName() => value ? "True" : "False";
}

public sealed class StringProperty : BaseProperty<string?>
{
    public StringProperty() { }
    public StringProperty(string? value) : base(value) { }
    protected override bool Convert(AnyValue v, out string? result) { result = v.AsString; return v.Kind is AnyKind.String or AnyKind.Empty; }
}

/// <summary>A colour RGBA (zero colour when built without argument).</summary>
public sealed class ColorProperty : BaseProperty<Vector4>
{
    public ColorProperty() { }
    public ColorProperty(Vector4 value) : base(value) { }
    protected override bool Convert(AnyValue v, out Vector4 result) { result = v.AsColor; return v.Kind == AnyKind.Color; }
    public override string GetValueName() => AnyValue.Color(value).ToString();
}

public sealed class Vector2Property : BaseProperty<Vector2>
{
    public Vector2Property() { }
    public Vector2Property(Vector2 value) : base(value) { }
    protected override bool Convert(AnyValue v, out Vector2 result) { result = v.AsVector2; return v.Kind == AnyKind.Vector2; }
    public override string GetValueName() => AnyValue.Vec2(value).ToString();
}

public sealed class Vector3Property : BaseProperty<Vector3>
{
    public Vector3Property() { }
    public Vector3Property(Vector3 value) : base(value) { }
    protected override bool Convert(AnyValue v, out Vector3 result) { result = v.AsVector3; return v.Kind == AnyKind.Vector3; }
    public override string GetValueName() => AnyValue.Vec3(value).ToString();
}

public sealed class SceneObjectProperty : BaseProperty<GameObject?>
{
    public SceneObjectProperty() { }
    public SceneObjectProperty(GameObject? value) : base(value) { }
    protected override bool Convert(AnyValue v, out GameObject? result) { result = v.AsSceneObject; return v.Kind is AnyKind.SceneObject or AnyKind.Empty; }
    public override string GetValueName() => value == null ? "(none)" : value.Name;
}

public sealed class SpriteProperty : BaseProperty<SpriteAsset?>
{
    public SpriteProperty() { }
    public SpriteProperty(SpriteAsset? value) : base(value) { }
    protected override bool Convert(AnyValue v, out SpriteAsset? result) { result = v.AsSprite; return v.Kind is AnyKind.Sprite or AnyKind.Empty; }
}

public sealed class Texture2DProperty : BaseProperty<Texture?>
{
    public Texture2DProperty() { }
    public Texture2DProperty(Texture? value) : base(value) { }
    protected override bool Convert(AnyValue v, out Texture? result) { result = v.AsTexture; return v.Kind is AnyKind.Texture2D or AnyKind.Empty; }
    public override string GetValueName() => value is null ? "(none)" : value.Name;
}
