using System.Collections;
using System.Runtime.CompilerServices;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// Deep copies of object trees. Every object, component and nested plain value of the tree is copied;
/// references to objects, transforms and components inside the tree point to the copies, references
/// outside it (and assets) are kept. Members copied are those scene files fill: public fields and
/// public settable properties. The copies are created as one batch, so their creation steps run after
/// every field is in place.
/// </summary>
public static class ObjectCloner
{
    /// <summary>Copies <paramref name="original"/> and its descendants under <paramref name="parent"/> (null: a root), keeping local placements.</summary>
    public static SceneObject Clone(World world, SceneObject original, SceneObject? parent)
    {
        if (!original.Exists) throw new InvalidOperationException($"Cannot copy {original}: it has been destroyed.");
        var copier = new Copier(world);
        using (world.BatchCreation())
        {
            var copy = copier.CopyTree(original, parent);
            copier.CopyMembers();
            return copy;
        }
    }

    private sealed class Copier(World world)
    {
        private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component Original, Component Copy)> _components = new();
        private readonly MemberTable.Cache _tables = new();

        public SceneObject CopyTree(SceneObject original, SceneObject? parent)
        {
            var copy = world.CreateObject(original.Name, parent);
            copy.Tag = original.Tag;
            copy.Transform.LocalPosition = original.Transform.LocalPosition;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
            copy.Transform.LocalScale = original.Transform.LocalScale;
            _map[original] = copy;
            _map[original.Transform] = copy.Transform;
            foreach (var c in original.Components)
            {
                if (!c.Exists) continue;
                var cc = copy.AddComponent(c.GetType());
                _map[c] = cc;
                _components.Add((c, cc));
            }
            foreach (var child in original.Children)
                if (child.Exists && !child.DestroyRequested) CopyTree(child, copy);
            copy.SetActive(original.ActiveSelf);
            return copy;
        }

        public void CopyMembers()
        {
            foreach (var (original, copy) in _components) CopyMembers(original, copy);
        }

        private void CopyMembers(object original, object copy)
        {
            foreach (var m in _tables.For(original.GetType()).Members)
            {
                try { m.Set(copy, CopyValue(m.Get(original))); }
                catch (Exception ex)
                {
                    world.Log.Error($"copying {ContentNames.Of(original.GetType())}.{m.Name} of {original} failed: {ex.Message}");
                }
            }
        }

        private object? CopyValue(object? value)
        {
            if (value == null || value is string || value.GetType().IsValueType) return value;
            if (_map.TryGetValue(value, out var mapped)) return mapped;
            if (value is SceneObject or Transform or Component or Asset or Delegate or World) return value;
            var type = value.GetType();
            if (value is Array array && type.GetArrayRank() == 1)
            {
                var a = Array.CreateInstance(type.GetElementType()!, array.Length);
                _map[value] = a;
                for (int i = 0; i < array.Length; i++) a.SetValue(CopyValue(array.GetValue(i)), i);
                return a;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                _map[value] = list;
                foreach (var item in (IList)value) list.Add(CopyValue(item));
                return list;
            }
            if (IsPlainData(type))
            {
                var copy = Activator.CreateInstance(type)!;
                _map[value] = copy;
                CopyMembers(value, copy);
                return copy;
            }
            return value;
        }

        /// <summary>Authored data objects: concrete classes with a parameterless constructor that are not collections, engine services or compiler-made types.</summary>
        private static bool IsPlainData(Type type) =>
            !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null && !typeof(IEnumerable).IsAssignableFrom(type) &&
            type.Namespace != typeof(World).Namespace && !type.IsDefined(typeof(CompilerGeneratedAttribute), false);
    }
}
