namespace Platform;

[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
