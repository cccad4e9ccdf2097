namespace Platform.Skeletal;

/// <summary>A bone's pose: its local values and its world affine (a, b, c, d, worldX, worldY) in skeleton space.</summary>
public sealed class Bone
{
    public readonly BoneData data;
    public readonly Bone? parent;
    public float x, y, rotation, scaleX, scaleY;
    public float a, b, c, d, worldX, worldY;

    internal Bone(BoneData data, Bone? parent) { this.data = data; this.parent = parent; SetToSetupPose(); }

    public void SetToSetupPose() { x = data.x; y = data.y; rotation = data.rotation; scaleX = data.scaleX; scaleY = data.scaleY; }

    /// <summary>The world rotation in degrees (of the bone's x axis).</summary>
    public float WorldRotationX => MathF.Atan2(c, a) * 180f / MathF.PI;

    internal void UpdateWorldTransform(Skeleton s)
    {
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        float pa, pb, pc, pd, px, py;
        if (parent is null) { pa = s.scaleX; pb = 0; pc = 0; pd = s.scaleY; px = s.x; py = s.y; }
        else { pa = parent.a; pb = parent.b; pc = parent.c; pd = parent.d; px = parent.worldX; py = parent.worldY; }
        worldX = pa * x + pb * y + px;
        worldY = pc * x + pd * y + py;
        a = pa * la + pb * lc; b = pa * lb + pb * ld;
        c = pc * la + pd * lc; d = pc * lb + pd * ld;
    }

    public Vector2 LocalToWorld(Vector2 p) => new(a * p.x + b * p.y + worldX, c * p.x + d * p.y + worldY);
}

public sealed class Slot
{
    public readonly SlotData data;
    public readonly Bone bone;
    public readonly Skeleton skeleton;
    public Color color;
    public RegionAttachment? attachment;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton) { this.data = data; this.bone = bone; this.skeleton = skeleton; color = data.color; }

    public void SetAttachment(string? name) => attachment = name is null ? null : skeleton.GetAttachment(data.index, name);
}

/// <summary>One posable instance of skeleton data.</summary>
public sealed class Skeleton
{
    public readonly SkeletonData data;
    public readonly List<Bone> bones = new();
    public readonly List<Slot> slots = new();
    public Skin? skin;
    public float x, y, scaleX = 1, scaleY = 1;

    public Skeleton(SkeletonData data)
    {
        this.data = data;
        foreach (var bd in data.bones) bones.Add(new Bone(bd, bd.parent is null ? null : bones[bd.parent.index]));
        foreach (var sd in data.slots) slots.Add(new Slot(sd, bones[sd.bone.index], this));
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => bones.Find(b => b.data.name == name);
    public Slot? FindSlot(string name) => slots.Find(s => s.data.name == name);

    public RegionAttachment? GetAttachment(int slot, string name) =>
        skin?.GetAttachment(slot, name) ?? data.defaultSkin?.GetAttachment(slot, name);

    /// <summary>Sets the skin by name; false when the data has no such skin.</summary>
    public bool SetSkin(string name)
    {
        var s = data.FindSkin(name);
        if (s is null) return false;
        skin = s;
        return true;
    }

    public void SetBonesToSetupPose() { foreach (var b in bones) b.SetToSetupPose(); }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots)
        {
            s.color = s.data.color;
            s.SetAttachment(s.data.attachmentName);
        }
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    /// <summary>Bones are listed parents first, so one pass in order updates every world transform.</summary>
    public void UpdateWorldTransform() { foreach (var b in bones) b.UpdateWorldTransform(this); }
}

/// <summary>The animation on track 0 with its time; looping animations wrap at their duration.</summary>
public sealed class AnimationState
{
    public Animation? current;
    public bool loop;
    public float time;

    public void SetAnimation(int track, Animation animation, bool loop)
    {
        if (track != 0) throw new ArgumentOutOfRangeException(nameof(track), "only track 0 is played");
        current = animation;
        this.loop = loop;
        time = 0;
    }

    public void Update(float delta) => time += delta;

    public void Apply(Skeleton skeleton)
    {
        if (current is null) return;
        float t = time;
        if (current.duration > 0) t = loop ? t % current.duration : MathF.Min(t, current.duration);
        skeleton.SetBonesToSetupPose();
        current.Apply(skeleton, t);
    }
}
