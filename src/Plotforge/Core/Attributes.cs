namespace Plotforge.Core;

/// <summary>Editor marker: the string field holds a tag name (no run-time behaviour).</summary>
[AttributeUsage(AttributeTargets.Field)] public sealed class TagSelectorAttribute : Attribute { }

/// <summary>Editor marker: the int field holds a layer index (no run-time behaviour).</summary>
[AttributeUsage(AttributeTargets.Field)] public sealed class LayerSelectorAttribute : Attribute { }

/// <summary>Editor marker: the rotation field is edited with constrained axes (no run-time behaviour).</summary>
[AttributeUsage(AttributeTargets.Field)] public sealed class RotationConstraintAttribute : Attribute { }

/// <summary>Editor marker: the field is drawn indented (no run-time behaviour).</summary>
[AttributeUsage(AttributeTargets.Field)] public sealed class IndentAttribute : Attribute { }
