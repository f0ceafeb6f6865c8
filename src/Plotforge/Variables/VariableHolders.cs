/*
 * Holds the value of a variable in one small class per data type. VariableGeneric supplies the
 * field and its accessors, and each sealed subclass fixes the stored type, its starting value and
 * the DataType it reports. Variable owns one of each, reads and writes the value fields directly,
 * and asks the live one whether it can be saved. CanSaveType answers that question from the type
 * number alone, so it and the CanSave overrides must stay in agreement.
 */
using System.Numerics;
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// Root of the typed value holders that a <see cref="Variable"/> owns, one per data type.
/// Only <see cref="VariableObj"/> cannot be saved (scene objects live only within one run).
/// </summary>
public abstract class VariableBase
{
    public virtual bool CanSave() => true;
    public virtual Variable.DataType GetDataType() => Variable.DataType.Null;

    /// <summary>True exactly for the data types 1 to 8 (everything but Null and SceneObject).</summary>
    public static bool CanSaveType(Variable.DataType type) => (int)type >= 1 && (int)type <= 8;
}

/// <summary>A holder with one stored value of type T.</summary>
public abstract class VariableGeneric<T> : VariableBase
{
    /// <summary>
    /// Starts as null for reference types, which is why the text, texture, sprite and object
    /// holders use a nullable T.
    /// </summary>
    public T value = default!;

    protected VariableGeneric() { }
    protected VariableGeneric(T value) { this.value = value; }

    public T Get() => value;
    public void Set(T value) => this.value = value;
}

public sealed class VariableStr : VariableGeneric<string?>
{
    public VariableStr() { }
    public VariableStr(string? value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.String;
}

/// <summary>
/// Single precision: whole numbers are exact only up to 16,777,216, so 16,777,217 is stored as
/// 16,777,216.
/// </summary>
public sealed class VariableNum : VariableGeneric<float>
{
    public VariableNum() { }
    public VariableNum(float value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Number;
}

public sealed class VariableBol : VariableGeneric<bool>
{
    public VariableBol() { }
    public VariableBol(bool value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Bool;
}

/// <summary>Colour RGBA, opaque white by default.</summary>
public sealed class VariableCol : VariableGeneric<Vector4>
{
    /// <summary>
    /// Without this the default vector would be all zeros, a fully transparent black.
    /// </summary>
    public VariableCol() : base(Vector4.One) { }
    public VariableCol(Vector4 value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Color;
}

public sealed class VariableVc2 : VariableGeneric<Vector2>
{
    public VariableVc2() { }
    public VariableVc2(Vector2 value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Vector2;
}

public sealed class VariableVc3 : VariableGeneric<Vector3>
{
    public VariableVc3() { }
    public VariableVc3(Vector3 value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Vector3;
}

/// <summary>
/// Holds a reference, so copying a Variable shares the texture; Variable.ForSave writes an empty
/// holder in its place.
/// </summary>
public sealed class VariableTxt : VariableGeneric<Texture?>
{
    public VariableTxt() { }
    public VariableTxt(Texture? value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Texture2D;
}

public sealed class VariableSpr : VariableGeneric<SpriteAsset?>
{
    public VariableSpr() { }
    public VariableSpr(SpriteAsset? value) : base(value) { }
    public override Variable.DataType GetDataType() => Variable.DataType.Sprite;
}

public sealed class VariableObj : VariableGeneric<GameObject?>
{
    public VariableObj() { }
    public VariableObj(GameObject? value) : base(value) { }
    /// <summary>
    /// Matches CanSaveType, where SceneObject is 9 and falls outside the range 1 to 8.
    /// </summary>
    public override bool CanSave() => false;
    public override Variable.DataType GetDataType() => Variable.DataType.SceneObject;
}
