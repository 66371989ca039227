using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>Which body a <see cref="ShapedFigure"/> builds on its bones.</summary>
public enum FigureKind
{
    /// <summary>An enemy's body: Body, Head, ArmL/ArmR, LegL/LegR with their Shins, standing.</summary>
    Walker,
    /// <summary>A long-haired figure in a torn gown: Head, Gown, "Arm L"/"Arm R" reaching out.</summary>
    Ghoul,
    /// <summary>A corpse sitting against a wall: Body (with Head and arms under it) and legs out in front.</summary>
    Corpse,
}

/// <summary>
/// Dresses a figure's bones in shaped parts when it first wakes: a skull with deep sockets, eyes that
/// catch the light and a hanging jaw, a ribbed chest, long thin limbs with knobbed joints, hands with
/// fingers, torn cloth. The parts ride the bones, so every animation and ragdoll drives them as before;
/// the bones' own blocky shapes are switched off and their colliders are left as they are.
/// </summary>
public class ShapedFigure : Behaviour
{
    public FigureKind kind;
    public Color skin = Hex(0xc9c3b0);
    public Color cloth = Hex(0x6e675a);
    /// <summary>The faint shine in the sockets, seen before the rest of the face.</summary>
    public Color eyeGlow = Hex(0xa89870);
    /// <summary>How much skin, bone and cloth glow on their own (0 for none), so a figure in a dark room still reads.</summary>
    public float glow;

    private ImageAsset? skinTex, clothTex;
    private static readonly Color BoneColor = Hex(0xd9d1bb);
    private static readonly Color Hollow = Hex(0x070404);
    private static readonly Color Teeth = Hex(0xcfc6a4);
    private static readonly Color Hair = Hex(0x0c0a09);
    private static readonly Color Blood = Hex(0x3a0a07);

    /// <summary>True once the parts are on.</summary>
    public bool Built { get; private set; }

    protected override void Awake() => Build();

    /// <summary>Puts the parts on (once).</summary>
    public void Build()
    {
        if (Built) return;
        Built = true;
        skinTex = Runtime.Assets.Get<ImageAsset>("tex_skin");
        clothTex = Runtime.Assets.Get<ImageAsset>("tex_cloth");
        HideBlockyShapes();
        switch (kind)
        {
            case FigureKind.Walker: Walker(); break;
            case FigureKind.Ghoul: Ghoul(); break;
            case FigureKind.Corpse: Corpse(); break;
        }
    }

    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private Transform? Bone(string path) => Transform.Find(path);

    // The old look goes; a weapon in a hand keeps its own.
    private void HideBlockyShapes()
    {
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            if (InWeapon(r.Transform)) continue;
            r.Enabled = false;
        }
    }

    private bool InWeapon(Transform t)
    {
        for (var x = t; x != null && x != Transform; x = x.Parent)
            if (x.GameObject.Name == "Weapon" || x.GameObject.GetComponent<WeaponDamage>() != null) return true;
        return false;
    }

    private MeshRenderer Part(Transform parent, string name, Vector3 at, Vector3 euler, PrimitiveShape shape, Vector3 size, Color color, ImageAsset? texture = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        if (euler != Vector3.Zero) o.Transform.LocalRotation = MathX.Euler(euler);
        var r = o.AddComponent<MeshRenderer>();
        // A round shape costs the software rasteriser a hundred vertices or more; too small for its
        // roundness to show (a knuckle, a finger, an eye's glint), a box does. The sockets stay round.
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (shape == PrimitiveShape.Sphere && largest <= 0.075f && color != Hollow) shape = PrimitiveShape.Box;
        if (shape == PrimitiveShape.Capsule && MathF.Min(size.X, size.Z) <= 0.025f) shape = PrimitiveShape.Box;
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        if (texture != null) r.Texture = texture;
        if (glow > 0 && color != Hollow && color != Hair) r.Emissive = new Color(color.R * glow, color.G * glow, color.B * glow);
        return r;
    }

    private Transform Joint(Transform parent, string name, Vector3 at, Vector3 euler)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.Euler(euler);
        return o.Transform;
    }

    // ---- the parts ----

    /// <summary>A skull whose centre sits at <paramref name="c"/>, about <paramref name="s"/> head-widths wide, facing +Z.</summary>
    private void Skull(Transform head, Vector3 c, float s, float jawOpen, bool longHair)
    {
        Vector3 At(float x, float y, float z) => c + new Vector3(x, y, z) * s;
        Vector3 Sz(float x, float y, float z) => new Vector3(x, y, z) * s;
        Part(head, "Cranium", At(0, 0.03f, -0.01f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.19f, 0.21f, 0.22f), skin, skinTex);
        Part(head, "Face", At(0, -0.04f, 0.035f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.145f, 0.15f, 0.15f), skin, skinTex);
        Part(head, "Brow", At(0, 0.02f, 0.088f), new Vector3(-12, 0, 0), PrimitiveShape.Box, Sz(0.15f, 0.028f, 0.045f), BoneColor);
        for (int side = -1; side <= 1; side += 2)
        {
            Part(head, side < 0 ? "Socket L" : "Socket R", At(0.043f * side, -0.015f, 0.093f), new Vector3(0, 0, 10 * side), PrimitiveShape.Sphere, Sz(0.056f, 0.052f, 0.045f), Hollow);
            var eye = Part(head, side < 0 ? "Eye L" : "Eye R", At(0.043f * side, -0.018f, 0.113f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.015f, 0.013f, 0.008f), eyeGlow);
            eye.Emissive = eyeGlow;
            Part(head, side < 0 ? "Cheekbone L" : "Cheekbone R", At(0.066f * side, -0.055f, 0.07f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.04f, 0.028f, 0.05f), BoneColor);
            Part(head, side < 0 ? "Temple L" : "Temple R", At(0.088f * side, -0.02f, 0.02f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.03f, 0.07f, 0.06f), Hollow);
        }
        Part(head, "Nose", At(0, -0.06f, 0.112f), Vector3.Zero, PrimitiveShape.Box, Sz(0.022f, 0.034f, 0.012f), Hollow);
        Part(head, "Upper Teeth", At(0, -0.1f, 0.098f), Vector3.Zero, PrimitiveShape.Box, Sz(0.072f, 0.02f, 0.022f), Teeth);
        var jaw = Joint(head, "Jaw", At(0, -0.095f, 0.015f), new Vector3(jawOpen, 0, 0));
        Part(jaw, "Mandible", new Vector3(0, -0.025f, 0.045f) * s, Vector3.Zero, PrimitiveShape.Box, Sz(0.095f, 0.024f, 0.09f), skin, skinTex);
        Part(jaw, "Chin", new Vector3(0, -0.03f, 0.09f) * s, Vector3.Zero, PrimitiveShape.Sphere, Sz(0.05f, 0.035f, 0.03f), BoneColor);
        Part(jaw, "Lower Teeth", new Vector3(0, -0.01f, 0.083f) * s, Vector3.Zero, PrimitiveShape.Box, Sz(0.066f, 0.018f, 0.016f), Teeth);
        Part(jaw, "Gullet", new Vector3(0, -0.005f, 0.05f) * s, Vector3.Zero, PrimitiveShape.Box, Sz(0.06f, 0.012f, 0.06f), Hollow);
        // Lank hair from the crown; long enough on a ghoul to hang over the face's sides.
        float len = longHair ? 0.55f : 0.24f;
        for (int i = 0; i < 7; i++)
        {
            float x = (-0.09f + i * 0.03f);
            float z = -0.1f + MathF.Abs(x) * 0.3f;
            float tilt = 8f + (i % 3) * 6f;
            Part(head, "Hair " + (i + 1), At(x, 0.1f - len * 0.5f, z), new Vector3(tilt, 0, x * 60f), PrimitiveShape.Box, Sz(0.02f, len, 0.008f), Hair);
        }
        Part(head, "Scalp", At(0, 0.1f, -0.03f), Vector3.Zero, PrimitiveShape.Sphere, Sz(0.2f, 0.1f, 0.2f), Hair);
    }

    /// <summary>A chest from hip (<paramref name="hip"/>) up to the shoulders, its ribs standing out under the skin.</summary>
    private void Ribcage(Transform body, Vector3 hip, float height, float width, bool shirt)
    {
        Vector3 At(float y, float z = 0) => hip + new Vector3(0, y * height, z);
        Part(body, "Pelvis", At(0.03f), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(width * 0.62f, 0.14f, 0.15f), skin, skinTex);
        Part(body, "Belly", At(0.24f, -0.005f), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(width * 0.42f, height * 0.36f, 0.11f), skin, skinTex);
        Part(body, "Spine", At(0.45f, -0.075f), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.05f, height * 0.9f, 0.05f), BoneColor);
        Part(body, "Chest", At(0.7f), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(width * 0.72f, height * 0.42f, 0.17f), skin, skinTex);
        Part(body, "Sternum", At(0.7f, 0.082f), Vector3.Zero, PrimitiveShape.Box, new Vector3(0.028f, height * 0.3f, 0.02f), BoneColor);
        for (int k = 0; k < 5; k++)
        {
            float y = 0.56f + k * 0.065f;
            float w = width * (0.32f + 0.05f * MathF.Min(k, 3));
            for (int side = -1; side <= 1; side += 2)
                Part(body, $"Rib {k + 1}{(side < 0 ? "L" : "R")}", At(y, 0.06f) + new Vector3(side * w * 0.5f, 0, 0), new Vector3(0, -18 * side, -14 * side),
                    PrimitiveShape.Box, new Vector3(w, 0.016f, 0.045f), BoneColor);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            Part(body, side < 0 ? "Collarbone L" : "Collarbone R", At(0.95f, 0.04f) + new Vector3(side * width * 0.22f, 0, 0), new Vector3(0, 0, 84 * side), PrimitiveShape.Capsule, new Vector3(0.024f, width * 0.45f, 0.024f), BoneColor);
            Part(body, side < 0 ? "Shoulder L" : "Shoulder R", At(0.93f) + new Vector3(side * width * 0.56f, 0, 0), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(0.095f, 0.085f, 0.095f), skin, skinTex);
        }
        Part(body, "Neck", At(1.07f, -0.01f), new Vector3(8, 0, 0), PrimitiveShape.Capsule, new Vector3(0.055f, 0.17f, 0.055f), skin, skinTex);
        if (!shirt) return;
        // What is left of a shirt: the back, a flap over one shoulder, a tail of strips at the waist.
        Part(body, "Shirt Back", At(0.62f, -0.095f), new Vector3(6, 0, 0), PrimitiveShape.Box, new Vector3(width * 0.82f, height * 0.6f, 0.012f), cloth, clothTex);
        Part(body, "Shirt Flap", At(0.78f, 0.07f) + new Vector3(-width * 0.22f, 0, 0), new Vector3(-8, 0, -9), PrimitiveShape.Box, new Vector3(width * 0.3f, height * 0.34f, 0.012f), cloth, clothTex);
        Rags(body, At(0.12f), width * 0.8f, 0.1f, 0.26f, 6, 11);
    }

    /// <summary>A ring of hanging cloth strips, <paramref name="count"/> of them, of uneven length.</summary>
    private void Rags(Transform parent, Vector3 top, float width, float depth, float length, int count, int seed)
    {
        uint h = (uint)seed * 2654435761u;
        float Next() { h ^= h << 13; h ^= h >> 17; h ^= h << 5; return (h & 0xFFFF) / 65535f; }
        for (int i = 0; i < count; i++)
        {
            float a = (i + 0.5f) / count * MathF.PI * 2f;
            float len = length * (0.45f + 0.8f * Next());
            var at = top + new Vector3(MathF.Sin(a) * width * 0.5f, -len * 0.5f, MathF.Cos(a) * depth);
            float yaw = a * 180f / MathF.PI;
            Part(parent, "Rag " + (i + 1), at, new Vector3(-6 + 12 * Next(), yaw, -8 + 16 * Next()), PrimitiveShape.Box,
                new Vector3(width * (0.22f + 0.15f * Next()), len, 0.01f), i % 3 == 2 ? Color.Lerp(cloth, Blood, 0.5f) : cloth, clothTex);
        }
    }

    /// <summary>A long thin arm hanging down its bone's -Y from the shoulder at the origin: upper arm, elbow, forearm, wrist, a hand with fingers.</summary>
    private void Arm(Transform arm, float length, float side, bool sleeve)
    {
        float upper = length * 0.47f;
        Part(arm, "Upper Arm", new Vector3(0, -upper * 0.5f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.052f, upper, 0.052f), skin, skinTex);
        Part(arm, "Elbow", new Vector3(0, -upper, -0.008f), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(0.064f, 0.07f, 0.066f), BoneColor);
        var fore = Joint(arm, "Forearm", new Vector3(0, -upper, 0), new Vector3(-6, 0, 0));
        float lower = length * 0.47f;
        Part(fore, "Forearm", new Vector3(0, -lower * 0.5f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.042f, lower, 0.042f), skin, skinTex);
        Part(fore, "Wrist", new Vector3(0, -lower, 0), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(0.046f, 0.04f, 0.04f), BoneColor);
        Hand(fore, new Vector3(0, -lower - 0.05f, 0.006f), side);
        if (sleeve) Part(arm, "Sleeve", new Vector3(0, -0.09f, 0), new Vector3(0, 0, 5 * side), PrimitiveShape.Box, new Vector3(0.09f, 0.19f, 0.09f), cloth, clothTex);
    }

    /// <summary>A palm and four long, curled fingers and a thumb, hanging down -Y from <paramref name="at"/>.</summary>
    private void Hand(Transform parent, Vector3 at, float side)
    {
        Part(parent, "Palm", at, Vector3.Zero, PrimitiveShape.Box, new Vector3(0.066f, 0.085f, 0.024f), skin, skinTex);
        for (int f = 0; f < 4; f++)
        {
            float x = (-0.024f + f * 0.016f) * side;
            float len = f is 1 or 2 ? 0.125f : 0.1f;
            var finger = Joint(parent, "Finger " + (f + 1), at + new Vector3(x, -0.042f, 0), new Vector3(14 + f * 3, 0, 0));
            Part(finger, "Bone", new Vector3(0, -len * 0.5f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.013f, len, 0.013f), skin, skinTex);
        }
        var thumb = Joint(parent, "Thumb", at + new Vector3(0.036f * side, -0.01f, 0.01f), new Vector3(20, 0, 34 * side));
        Part(thumb, "Bone", new Vector3(0, -0.035f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.015f, 0.075f, 0.015f), skin, skinTex);
    }

    /// <summary>A thin leg down -Y: thigh and knee on the hip bone, shin and foot on the shin bone (or under the thigh when there is none).</summary>
    private void Leg(Transform hip, Transform? shin, float thigh, float lower)
    {
        Part(hip, "Thigh", new Vector3(0, -thigh * 0.5f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.072f, thigh, 0.072f), skin, skinTex);
        Part(hip, "Trouser", new Vector3(0, -0.11f, 0), Vector3.Zero, PrimitiveShape.Box, new Vector3(0.11f, 0.22f, 0.11f), cloth, clothTex);
        Part(hip, "Knee", new Vector3(0, -thigh, 0.012f), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(0.082f, 0.078f, 0.08f), BoneColor);
        var s = shin ?? Joint(hip, "Shin", new Vector3(0, -thigh, 0), Vector3.Zero);
        Part(s, "Shin", new Vector3(0, -lower * 0.5f, 0), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.056f, lower, 0.056f), skin, skinTex);
        Part(s, "Ankle", new Vector3(0, -lower + 0.02f, 0), Vector3.Zero, PrimitiveShape.Sphere, new Vector3(0.06f, 0.05f, 0.06f), BoneColor);
        Part(s, "Foot", new Vector3(0, -lower - 0.005f, 0.05f), Vector3.Zero, PrimitiveShape.Box, new Vector3(0.075f, 0.045f, 0.19f), skin, skinTex);
        Part(s, "Toes", new Vector3(0, -lower - 0.015f, 0.155f), new Vector3(10, 0, 0), PrimitiveShape.Box, new Vector3(0.08f, 0.022f, 0.05f), BoneColor);
    }

    // ---- the bodies ----

    private void Walker()
    {
        if (Bone("Body") is { } body) Ribcage(body, Vector3.Zero, 0.66f, 0.36f, shirt: true);
        if (Bone("Head") is { } head) Skull(head, new Vector3(0, 0.13f, 0.01f), 1f, 24f, longHair: false);
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
            if (Bone(name) is { } arm) Arm(arm, 0.86f, side, sleeve: true);
        foreach (var name in new[] { "LegL", "LegR" })
            if (Bone(name) is { } leg) Leg(leg, leg.Find("Shin"), 0.5f, 0.46f);
    }

    private void Ghoul()
    {
        if (Bone("Head") is { } head) Skull(head, Vector3.Zero, 1.05f, 30f, longHair: true);
        if (Bone("Gown") is { } gown)
        {
            // The gown's shape hangs from the neck: a starved chest in its torn neckline, strips to the floor.
            Ribcage(gown, new Vector3(0, 0.0f, 0), 0.62f, 0.32f, shirt: false);
            Part(gown, "Gown", new Vector3(0, -0.2f, -0.01f), Vector3.Zero, PrimitiveShape.Capsule, new Vector3(0.3f, 0.9f, 0.2f), cloth, clothTex);
            Rags(gown, new Vector3(0, -0.45f, 0), 0.34f, 0.12f, 0.42f, 9, 5);
        }
        foreach (var (name, side) in new[] { ("Arm L", -1f), ("Arm R", 1f) })
            if (Bone(name) is { } arm) Arm(arm, 0.8f, side, sleeve: true);
    }

    private void Corpse()
    {
        if (Bone("Body") is { } body) Ribcage(body, new Vector3(0, 0.02f, 0), 0.62f, 0.34f, shirt: true);
        if (Bone("Body/Head") is { } head) Skull(head, Vector3.Zero, 1f, 34f, longHair: false);
        foreach (var (name, side) in new[] { ("Body/ArmL", -1f), ("Body/ArmR", 1f) })
            if (Bone(name) is { } arm) Arm(arm, 0.72f, side, sleeve: true);
        // Legs lie out along +Z from the hip: dressed on a turned joint so they hang along its -Y.
        foreach (var name in new[] { "LegL", "LegR" })
            if (Bone(name) is { } leg) Leg(Joint(leg, "Hip", Vector3.Zero, new Vector3(-90, 0, 0)), null, 0.46f, 0.44f);
    }
}
