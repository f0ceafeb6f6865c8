namespace Platform;

/// <summary>
/// What a clip event carries to its receiver method. A receiver may take this object, or the event's
/// argument in its own type (<c>FncAttack(bool isOn)</c>, <c>Step(int foot)</c>, <c>Say(string line)</c>):
/// the object converts itself to bool, int, float or string through <see cref="IConvertible"/>.
/// <see cref="Weight"/> is the blend weight of the clip that fired it (layer weight × state weight × blend-tree weight),
/// so listeners can ignore events of clips that are being faded out.
/// </summary>
public sealed class AnimationEvent : IConvertible
{
    public string FunctionName { get; init; } = "";
    /// <summary>The event's argument: null, bool, int, float or string.</summary>
    public object? Argument { get; init; }
    /// <summary>Time of the event in its clip, seconds.</summary>
    public float Time { get; init; }
    public float Weight { get; init; }
    public AnimationClip? Clip { get; init; }
    public int LayerIndex { get; init; }
    public int StateNameHash { get; init; }
    public Animator? Animator { get; init; }

    public bool BoolParameter => Argument switch { bool b => b, int i => i != 0, float f => f != 0, string s => bool.TryParse(s, out var r) && r, _ => false };
    public int IntParameter => Argument switch { int i => i, float f => (int)f, bool b => b ? 1 : 0, string s => int.TryParse(s, out var r) ? r : 0, _ => 0 };
    public float FloatParameter => Argument switch { float f => f, int i => i, bool b => b ? 1 : 0, string s => float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : 0, _ => 0 };
    public string StringParameter => Argument switch { null => "", string s => s, bool b => b ? "true" : "false", IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture), _ => Argument.ToString() ?? "" };

    public override string ToString() => $"{FunctionName}({StringParameter}) at {Time:0.###} s, weight {Weight:0.##}";

    // ---- IConvertible: lets SendMessage hand the argument to typed receivers -------------------------
    TypeCode IConvertible.GetTypeCode() => TypeCode.Object;
    bool IConvertible.ToBoolean(IFormatProvider? p) => BoolParameter;
    int IConvertible.ToInt32(IFormatProvider? p) => IntParameter;
    float IConvertible.ToSingle(IFormatProvider? p) => FloatParameter;
    double IConvertible.ToDouble(IFormatProvider? p) => FloatParameter;
    string IConvertible.ToString(IFormatProvider? p) => StringParameter;
    long IConvertible.ToInt64(IFormatProvider? p) => IntParameter;
    short IConvertible.ToInt16(IFormatProvider? p) => (short)IntParameter;
    byte IConvertible.ToByte(IFormatProvider? p) => (byte)IntParameter;
    sbyte IConvertible.ToSByte(IFormatProvider? p) => (sbyte)IntParameter;
    ushort IConvertible.ToUInt16(IFormatProvider? p) => (ushort)IntParameter;
    uint IConvertible.ToUInt32(IFormatProvider? p) => (uint)IntParameter;
    ulong IConvertible.ToUInt64(IFormatProvider? p) => (ulong)IntParameter;
    decimal IConvertible.ToDecimal(IFormatProvider? p) => (decimal)FloatParameter;
    char IConvertible.ToChar(IFormatProvider? p) => StringParameter.Length > 0 ? StringParameter[0] : '\0';
    DateTime IConvertible.ToDateTime(IFormatProvider? p) => throw new InvalidCastException("an animation event is not a date");
    object IConvertible.ToType(Type t, IFormatProvider? p)
    {
        if (t.IsInstanceOfType(this)) return this;
        if (t.IsEnum) return Enum.ToObject(t, IntParameter);
        return Convert.ChangeType(Argument ?? "", t, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Snapshot of a layer's current or next state.</summary>
public readonly struct AnimatorStateInfo
{
    public int ShortNameHash { get; init; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; init; }
    public string Name { get; init; }
    /// <summary>Whole part = loops completed, fraction = progress in the current loop.</summary>
    public float NormalizedTime { get; init; }
    /// <summary>Length of the state's motion in seconds (weighted for blend trees).</summary>
    public float Length { get; init; }
    public float Speed { get; init; }
    public bool Loop { get; init; }
    public bool IsValid => Name != null;
    public bool IsName(string name) => Name == name || Animator.StringToHash(name) == FullPathHash || Animator.StringToHash(name) == ShortNameHash;
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>A layer's running cross-fade.</summary>
public readonly struct AnimatorTransitionInfo
{
    /// <summary>0 at the start of the cross-fade, 1 at its end.</summary>
    public float NormalizedTime { get; init; }
    public float Duration { get; init; }
    public bool IsValid => Duration > 0 || NormalizedTime > 0;
}

public enum AnimatorUpdateMode { Normal = 0, UnscaledTime = 2 }
