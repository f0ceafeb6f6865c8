using System.Globalization;
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// A named, typed value of a script: the unit that global, local and list variables are made of.
/// A plain record (not a component) that always owns all nine typed holders; only the one chosen
/// by <see cref="type"/> is meaningful. The field order is the order of the saved record.
///
/// Storing follows fixed conversion rules (<see cref="Update"/>): a number accepts any numeric
/// kind, a bool (true = 1) or numeric text; every other type accepts exactly its own kind (the
/// reference types also accept empty). A refused value is a type error: it goes to the error log
/// and the variable keeps its old value.
/// </summary>
public sealed class Variable
{
    /// <summary>Which holder is live. The integer values are stored in scenes and saves.</summary>
    public enum DataType
    {
        Null = 0,
        String = 1,
        Number = 2,
        Bool = 3,
        Color = 4,
        Vector2 = 5,
        Vector3 = 6,
        Texture2D = 7,
        Sprite = 8,
        SceneObject = 9,
    }

    /// <summary>The scope of a variable, wherever a scope must be chosen.</summary>
    public enum VarType { GlobalVariable = 0, LocalVariable = 1, ListVariable = 2 }

    public const bool SAVE_BY_DEFAULT = true;

    public string name = "";
    public bool save = SAVE_BY_DEFAULT;
    public DataType type = DataType.Null;
    public int tags;
    public VariableStr varStr = new();
    public VariableNum varNum = new();
    public VariableBol varBol = new();
    public VariableCol varCol = new();
    public VariableVc2 varVc2 = new();
    public VariableVc3 varVc3 = new();
    public VariableTxt varTxt = new();
    public VariableSpr varSpr = new();
    public VariableObj varObj = new();

    public Variable() { }

    /// <summary>Sets name and type, stores <paramref name="value"/> by the conversion rules, then sets the save flag.</summary>
    public Variable(string name, DataType type, AnyValue value, bool save)
    {
        this.name = name;
        this.type = type;
        Update(value);
        this.save = save;
    }

    /// <summary>Copy: name, type, save and fresh holders with the same values (references shared). Tags stay 0.</summary>
    public Variable(Variable other)
    {
        name = other.name;
        type = other.type;
        save = other.save;
        varStr = new VariableStr(other.varStr?.value);
        varNum = new VariableNum(other.varNum?.value ?? 0f);
        varBol = new VariableBol(other.varBol?.value ?? false);
        varCol = other.varCol is null ? new VariableCol() : new VariableCol(other.varCol.value);
        varVc2 = new VariableVc2(other.varVc2?.value ?? default);
        varVc3 = new VariableVc3(other.varVc3?.value ?? default);
        varTxt = new VariableTxt(other.varTxt?.value);
        varSpr = new VariableSpr(other.varSpr?.value);
        varObj = new VariableObj(other.varObj?.value);
    }

    /// <summary>The live holder's value; empty for Null or an unknown type.</summary>
    public AnyValue Get()
    {
        if (type == DataType.Number && varNum is not null) return AnyValue.Number(varNum.value); // the common case
        EnsureHolders();
        return type switch
        {
            DataType.String => AnyValue.String(varStr.value),
            DataType.Number => AnyValue.Number(varNum.value),
            DataType.Bool => AnyValue.Bool(varBol.value),
            DataType.Color => AnyValue.Color(varCol.value),
            DataType.Vector2 => AnyValue.Vec2(varVc2.value),
            DataType.Vector3 => AnyValue.Vec3(varVc3.value),
            DataType.Texture2D => AnyValue.Texture(varTxt.value),
            DataType.Sprite => AnyValue.Sprite(varSpr.value),
            DataType.SceneObject => AnyValue.SceneObject(varObj.value),
            _ => AnyValue.Empty,
        };
    }

    /// <summary>The value cast to T (default of T when it is empty or of another kind).</summary>
    public T? Get<T>() => Get().ToObject() is T t ? t : default;

    /// <summary>Sets the type, then stores the value. Returns false on a type error.</summary>
    public bool Set(DataType type, AnyValue value)
    {
        this.type = type;
        return Update(value);
    }

    /// <summary>
    /// Stores <paramref name="value"/> into the holder chosen by the current type, without changing
    /// the type. Returns false (and logs an error, keeping the old value) when the value's kind is refused.
    /// </summary>
    public bool Update(AnyValue value)
    {
        if (type == DataType.Number && value.Kind == AnyKind.Number && varNum is not null) { varNum.value = value.AsNumber; return true; }
        EnsureHolders();
        switch (type)
        {
            case DataType.String:
                if (value.Kind is AnyKind.String or AnyKind.Empty) { varStr.value = value.AsString; return true; }
                break;
            case DataType.Number:
                switch (value.Kind)
                {
                    case AnyKind.Number:
                    case AnyKind.Bool: varNum.value = value.AsNumber; return true;
                    case AnyKind.Empty: varNum.value = 0f; return true;
                    case AnyKind.String:
                        if (float.TryParse(value.AsString, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { varNum.value = f; return true; }
                        break;
                }
                break;
            case DataType.Bool:
                if (value.Kind == AnyKind.Bool) { varBol.value = value.AsBool; return true; }
                break;
            case DataType.Color:
                if (value.Kind == AnyKind.Color) { varCol.value = value.AsColor; return true; }
                break;
            case DataType.Vector2:
                if (value.Kind == AnyKind.Vector2) { varVc2.value = value.AsVector2; return true; }
                break;
            case DataType.Vector3:
                if (value.Kind == AnyKind.Vector3) { varVc3.value = value.AsVector3; return true; }
                break;
            case DataType.Texture2D:
                if (value.Kind is AnyKind.Texture2D or AnyKind.Empty) { varTxt.value = value.AsTexture; return true; }
                break;
            case DataType.Sprite:
                if (value.Kind is AnyKind.Sprite or AnyKind.Empty) { varSpr.value = value.AsSprite; return true; }
                break;
            case DataType.SceneObject:
                if (value.Kind is AnyKind.SceneObject or AnyKind.Empty) { varObj.value = value.AsSceneObject; return true; }
                break;
            default:
                return true; // Null or unknown: ignored
        }
        Log.Error($"Variable '{name}' of type {type} cannot store a value of kind {value.Kind} ({value})");
        return false;
    }

    /// <summary>False for Null or an unknown type; otherwise whether the live holder can be saved.</summary>
    public bool CanSave()
    {
        EnsureHolders();
        return type switch
        {
            DataType.String => varStr.CanSave(),
            DataType.Number => varNum.CanSave(),
            DataType.Bool => varBol.CanSave(),
            DataType.Color => varCol.CanSave(),
            DataType.Vector2 => varVc2.CanSave(),
            DataType.Vector3 => varVc3.CanSave(),
            DataType.Texture2D => varTxt.CanSave(),
            DataType.Sprite => varSpr.CanSave(),
            DataType.SceneObject => varObj.CanSave(),
            _ => false,
        };
    }

    /// <summary>
    /// The record to write into a save game: the variable itself, except that texture and sprite
    /// references (valid only within one run) are written empty, in a copy.
    /// </summary>
    public Variable ForSave()
    {
        if (type == DataType.Texture2D && varTxt?.value is not null) return new Variable(this) { tags = tags, varTxt = new VariableTxt() };
        if (type == DataType.Sprite && varSpr?.value is not null) return new Variable(this) { tags = tags, varSpr = new VariableSpr() };
        return this;
    }

    /// <summary>A loaded texture or sprite variable without its reference: it cannot be restored, so loading keeps the current one.</summary>
    public bool IsUnrestorableReference() => type is DataType.Texture2D or DataType.Sprite && Get().IsEmpty;

    /// <summary>Mirror of <see cref="VariableBase.CanSaveType"/>.</summary>
    public static bool CanSave(DataType type) => VariableBase.CanSaveType(type);

    /// <summary>A loader may leave holders out of a stored record; every variable owns all nine.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(varStr), nameof(varNum), nameof(varBol), nameof(varCol), nameof(varVc2),
        nameof(varVc3), nameof(varTxt), nameof(varSpr), nameof(varObj))]
    void EnsureHolders()
    {
        if (varNum is not null && varStr is not null && varBol is not null && varCol is not null && varVc2 is not null
            && varVc3 is not null && varTxt is not null && varSpr is not null && varObj is not null) return;
        varStr ??= new(); varNum ??= new(); varBol ??= new(); varCol ??= new(); varVc2 ??= new();
        varVc3 ??= new(); varTxt ??= new(); varSpr ??= new(); varObj ??= new();
    }

    public override string ToString() => $"{name} ({type}) = {Get()}";
}
