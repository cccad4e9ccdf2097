namespace Platform;

/// <summary>Skinning weights of one vertex: up to four bones by index, with their weights.</summary>
[Serializable]
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
