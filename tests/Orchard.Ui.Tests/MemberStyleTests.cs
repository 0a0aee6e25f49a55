using System.Numerics;
using System.Reflection;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Ui.Tests;

/// <summary>
/// The controls and tween components show their settings as properties over saved private
/// fields: each property must write the field a template sets under the same key.
/// </summary>
public class MemberStyleTests
{
    public static TheoryData<Type> Components => new()
    {
        typeof(Button), typeof(PressScale), typeof(Grid), typeof(Table), typeof(InputField), typeof(ProgressBar),
        typeof(ScrollView), typeof(DragScrollView), typeof(CenterOnChild), typeof(SpringPanel),
        typeof(TweenPosition), typeof(TweenScale), typeof(TweenRotation), typeof(TweenAlpha), typeof(TweenColor), typeof(TweenPlayer),
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void Every_saved_setting_is_a_property_over_the_field_its_template_key_names(Type type)
    {
        using var f = TestScene.Create().WithUi();
        var holder = f.Child("holder");
        holder.AddComponent<Panel>();
        var component = holder.AddComponent(type);

        var publicFields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(x => x.DeclaringType != typeof(Behaviour) && x.DeclaringType != typeof(Component) && x.DeclaringType != typeof(EngineObject));
        Assert.Empty(publicFields.Select(x => x.Name));

        var saved = TemplateBinder.SavedFields(type);
        Assert.NotEmpty(saved);
        foreach (var field in saved)
        {
            string key = field.Name.TrimStart('_');
            Assert.Same(field, TemplateBinder.FindField(type, key));
            var property = type.GetProperty(char.ToUpperInvariant(key[0]) + key[1..]);
            Assert.True(property is { CanRead: true, CanWrite: true }, $"{type.Name}.{key} has no settable property");
            object value = OtherValue(f, field.FieldType, field.GetValue(component));
            property!.SetValue(component, value);
            Assert.Equal(value, field.GetValue(component));
            Assert.Equal(value, property.GetValue(component));
        }
    }

    private static object OtherValue(TestScene f, Type t, object? current)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(float)) return (float)current! * 0.5f + 0.25f;
        if (t == typeof(int)) return (int)current! + 3;
        if (t == typeof(bool)) return !(bool)current!;
        if (t == typeof(char)) return '#';
        if (t == typeof(string)) return current + "x";
        if (t == typeof(Color)) return new Color(0.1f, 0.2f, 0.3f, 0.4f);
        if (t == typeof(Vector2)) return new Vector2(3, 4);
        if (t == typeof(Vector3)) return new Vector3(3, 4, 5);
        if (t.IsEnum) return Enum.GetValues(t).Cast<object>().First(v => !v.Equals(current));
        if (t == typeof(SceneObject)) return f.Child("value");
        if (t == typeof(Transform)) return f.Child("value").Transform;
        if (t == typeof(Widget)) return f.Child("value").AddComponent<Sprite>();
        if (typeof(Component).IsAssignableFrom(t))
        {
            var o = f.Child("value");
            if (t == typeof(ScrollView)) o.AddComponent<Panel>();
            return o.AddComponent(t);
        }
        throw new InvalidOperationException("no test value for " + t);
    }
}
