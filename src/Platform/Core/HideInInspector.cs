/*
 * Marks a field or property; it carries no data itself.
 */
namespace Platform;

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspector : Attribute { }
