using System.Globalization;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Tandry;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// A face-shape preset panel of one category (face, nose, lips or eyes): one head blend shape per preset; the
/// description keeps the preset's index. Main thread only.
/// </summary>
internal sealed class CustomizationFaceShapes : CustomizationBase
{
    public FaceShapeCategory category;
    public FaceShape[] faceShapes = [];
    public SceneObject? styleToggle;
    public Transform? container;
    /// <summary>Optional: a click switches preset 0 on.</summary>
    public Button? reset;

    public int StyleIndex
    {
        get => category switch
        {
            FaceShapeCategory.Nose => saveFile.NoseShapeIndex,
            FaceShapeCategory.Lips => saveFile.LipsShapeIndex,
            FaceShapeCategory.Eyes => saveFile.EyesShapeIndex,
            _ => saveFile.FaceShapeIndex,
        };
        set
        {
            switch (category)
            {
                case FaceShapeCategory.Nose: saveFile.NoseShapeIndex = value; break;
                case FaceShapeCategory.Lips: saveFile.LipsShapeIndex = value; break;
                case FaceShapeCategory.Eyes: saveFile.EyesShapeIndex = value; break;
                default: saveFile.FaceShapeIndex = value; break;
            }
        }
    }

    public override void PopulateOptions()
    {
        if (styleToggle == null || container == null)
            return;
        ToggleItem? first = null;
        for (var i = 0; i < faceShapes.Length; i++)
        {
            var index = i;
            var icon = faceShapes[i].icon is { } path ? Resources.Load<Sprite>(path) : null;
            var item = CreateStyleToggle(styleToggle, container, icon, i == StyleIndex, () => OnValueChanged(index));
            first ??= item;
        }
        AttachReset(reset, ToggleOf(first));
    }

    public override void OnValueChanged(int value)
    {
        if (faceShapes.Length == 0)
            return;
        ResetFaceShapes();
        var chosen = ValidIndex(value, faceShapes.Length);
        SetFaceShape(chosen);
        KeepInDescription(chosen);
        RepositionEyes();
        Morphic.Common.Utils.CleanMemory();
    }

    // The description holds the shapes the head wears: what is uploaded is read from the head, and the avatar on
    // this device is compared with the uploaded one through the description.
    private void KeepInDescription(int chosen)
    {
        if (saveFile.FaceData?.shapes is not { } shapes)
            return;
        for (var i = 0; i < faceShapes.Length; i++)
        {
            if (string.IsNullOrEmpty(faceShapes[i].blendShapeName))
                continue;
            var key = Mappings.BlendShapeToFaceDataShapeKey(Mappings.BlendShapePrefix + faceShapes[i].blendShapeName);
            var weight = i == chosen ? Mappings.MeshShapeValueToFaceShapeValue(faceShapes[i].influence) : 0f;
            if (weight != 0f || shapes.ContainsKey(key))
                shapes[key] = weight;
        }
    }

    public void ResetFaceShapes()
    {
        if (avatar?.headMesh is not { } head)
            return;
        foreach (var shape in faceShapes)
        {
            var index = head.GetBlendShapeIndex(Mappings.BlendShapePrefix + shape.blendShapeName);
            if (index >= 0)
                head.SetBlendShapeWeight(index, 0f);
        }
    }

    public void SetFaceShape(int i)
    {
        var shape = faceShapes[i];
        if (!string.IsNullOrEmpty(shape.blendShapeName) && avatar?.headMesh is { } head)
        {
            var name = Mappings.BlendShapePrefix + shape.blendShapeName;
            var index = head.GetBlendShapeIndex(name);
            if (index >= 0)
                head.SetBlendShapeWeight(index, shape.influence);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Blendshape {0} has weight of {1} at index {2}", name, shape.influence, index));
        }
        StyleIndex = i;
    }

    public void RepositionEyes()
    {
        var current = avatar;
        if (current?.leftEyeBone == null || current.rightEyeBone == null || current.headMesh == null)
            return;
        EyeRespositioner.RepositionEyes(current.leftEyeBone.Transform, current.rightEyeBone.Transform, current.headMesh,
            saveFile.Gender == Gender.Male, EyeRespositioner.LOD.LOD0);
    }

    /// <summary>
    /// On opening: a preset the description chose is put on the head; with none chosen the head keeps the shapes the
    /// description holds (a generated or restored face), which a reset to no preset would wipe from the head alone.
    /// </summary>
    public override void SetDefault()
    {
        var index = ValidIndex(StyleIndex, Math.Max(1, faceShapes.Length));
        if (faceShapes.Length > 0 && !string.IsNullOrEmpty(faceShapes[index].blendShapeName))
            OnValueChanged(index);
    }
}
