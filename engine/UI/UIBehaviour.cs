using System.Reflection;

namespace Engine.UI;

/// <summary>Base of the UI components: finds or adds the object's rect transform and gives copies their own events.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this object; added when the object has none yet.</summary>
    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        ((UIBehaviour)clone)._rect = null;
        // Events are objects, which the default copy would share between the original and its copies.
        for (var type = GetType(); type != null && type != typeof(UIBehaviour); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(this);
                if (value == null) continue;
                var copy = value.GetType().GetMethod("Copy", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
                if (copy != null && (value is UIEvent || value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(UIEvent<>)))
                    f.SetValue(clone, copy.Invoke(value, null));
            }
        }
    }
}
