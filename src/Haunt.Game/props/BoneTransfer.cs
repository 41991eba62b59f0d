using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// Makes a separately modelled garment or accessory move with a character's skeleton: before its first frame it
/// gives its own rigged renderer the character's bones, matched by name to the bones of the character's body.
/// </summary>
/// <remarks>
/// The new bone list has the order of <see cref="sourceMesh"/>'s bones; each slot holds the transform of the same
/// name among <see cref="bones"/> (entries set in the scene, then <see cref="rootbone"/> and its whole hierarchy),
/// the last match winning; a bone without a match leaves its slot empty. Runs once; later renames are not seen.
/// </remarks>
public sealed class BoneTransfer : Prop
{
    /// <summary>The rigged renderer of the character's body.</summary>
    public RiggedRenderer sourceMesh;
    private RiggedRenderer thisMesh;
    public List<Transform> bones = new();
    private Transform[] buildUpBones;
    /// <summary>The root of the character's skeleton.</summary>
    public Transform rootbone;

    protected override void CheckReferences()
    {
        Require(sourceMesh, nameof(sourceMesh));
        Require(rootbone, nameof(rootbone));
        if (GetComponent<RiggedRenderer>() == null) Report(nameof(thisMesh), "has no RiggedRenderer on its object");
    }

    protected override void OnStart()
    {
        thisMesh = GetComponent<RiggedRenderer>();
        if (rootbone != null)
        {
            bones.Add(rootbone);
            var hierarchy = new List<Transform>();
            rootbone.GameObject.GetComponentsInChildren(hierarchy, includeInactive: true);
            bones.AddRange(hierarchy);
        }
        var source = sourceMesh != null ? sourceMesh.Bones : [];
        buildUpBones = new Transform[source.Count];
        for (int i = 0; i < source.Count; i++)
        {
            var name = source[i]?.GameObject.Name;
            if (name == null) continue;
            foreach (var bone in bones)
                if (bone != null && bone.GameObject.Name == name) buildUpBones[i] = bone;
        }
        if (thisMesh != null) thisMesh.Bones = new List<Transform>(buildUpBones);
    }
}
