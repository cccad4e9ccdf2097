using System.Reflection;

/// <summary>A display name that properties of the logic's record types can carry.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Class, AllowMultiple = false)]
public class DisplayNameAttribute : Attribute
{
    public static readonly DisplayNameAttribute Default = new();

    public string mDisplayeName;

    public DisplayNameAttribute() : this("") { }
    public DisplayNameAttribute(string displayName) => mDisplayeName = displayName ?? "";

    public virtual string DisplayName => mDisplayeName;

    public override bool Equals(object? obj) =>
        ReferenceEquals(obj, this) || (obj is DisplayNameAttribute other && other.DisplayName == DisplayName);

    public override int GetHashCode() => DisplayName.GetHashCode();

    public override bool IsDefaultAttribute() => Equals(Default);

    /// <summary>The tag attached directly to the property (inherited tags are not considered), or none.</summary>
    public static DisplayNameAttribute? GetFieldFlag(PropertyInfo pro)
    {
        ArgumentNullException.ThrowIfNull(pro);
        foreach (var a in pro.GetCustomAttributes(typeof(DisplayNameAttribute), false))
            if (a is DisplayNameAttribute d) return d;
        return null;
    }
}
