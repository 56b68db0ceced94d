/*
 * Converts JSON values to the types of the members they are meant for and sets those members by
 * reflection. Fill goes through a JSON object's properties, finds the matching member and calls
 * Read for its value; Read picks a conversion by type and comes back to itself through ReadList,
 * or to Fill for nested objects. A value that does not fit raises a TemplateValueException, which
 * Fill turns into an error line for that member before going on with the next. References are
 * looked up during the fill, so the objects they name must already exist.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Templates;

/// <summary>Converts template JSON values to field types.</summary>
internal sealed class ValueReader(Func<string, SceneObject?> findByPath, IAssetResolver? assets)
{
    /// <summary>
    /// The order of the type tests matters, as several types would also match a later, more general
    /// case. Besides TemplateValueException, number and enum conversions can let FormatException or
    /// OverflowException out, which Fill catches.
    /// </summary>
    public object? Read(JsonElement value, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Tested before the nullable wrapper is removed: null is accepted for int? and for
        // classes, but refused for int.
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
            {
                throw new TemplateValueException($"null does not fit {type.Name}");
            }

            return null;
        }

        type = underlying ?? type;
        if (type == typeof(string))
        {
            // Numbers keep the spelling they have in the JSON, so 1.50 becomes the text "1.50".
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => throw Mismatch(value, type),
            };
        }

        // Must precede the primitive case, since bool is a primitive type too and would end up in
        // ReadNumber.
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => value.GetDouble() != 0,
                _ => throw Mismatch(value, type),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type);
        }

        // Decimal is named because IsPrimitive is false for it.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(value, type);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(value, 2, type);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(value, 3, type);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(value, 4, type);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            // Three numbers in an array are taken as Euler angles; other shapes are read as the
            // raw x, y, z, w components. GetArrayLength throws on anything but an array, hence the
            // check of the kind first.
            var count = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
            if (count == 3)
            {
                var e = Floats(value, 3, type);
                return Euler.ToQuaternion(new Vector3(e[0], e[1], e[2]));
            }

            var q = Floats(value, 4, type);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }

        if (type == typeof(Color))
        {
            return ReadColor(value);
        }

        if (type == typeof(Color32))
        {
            // Text goes through the same hex parser as Color. Number arrays use the 0 to 255 scale
            // here, so [255, 128, 0] gets alpha 255, where a Color array would get alpha 1.
            if (value.ValueKind == JsonValueKind.String)
            {
                return ReadColor(value).ToColor32();
            }

            var f = Floats(value, 4, type, defaultLast: 255f);
            return new Color32(ToByte(f[0]), ToByte(f[1]), ToByte(f[2]), ToByte(f[3]));
        }

        if (type == typeof(Rect))
        {
            // Handled here because Floats looks for x, y, z and w, not width and height.
            if (value.ValueKind == JsonValueKind.Object)
            {
                return new Rect(Prop(value, "x"), Prop(value, "y"), Prop(value, "width"), Prop(value, "height"));
            }

            var f = Floats(value, 4, type);
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        // Has to come before the plain object case, which would otherwise try to construct a new
        // object from {"ref": ...}.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ReadList(value, element);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Matches List<T> itself only; a member declared as another collection type, such as an
        // interface, does not reach this branch.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(value, element))
            {
                list.Add(item);
            }

            return list;
        }

        // A null never gets this far, so a template can still clear a callback.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            throw new TemplateValueException("callbacks cannot be set from a template");
        }

        // Comes late so that vectors, colours and references written as objects reach their own
        // cases first. The new instance replaces whatever the member held, rather than being
        // merged into it.
        if (value.ValueKind == JsonValueKind.Object)
        {
            var instance = Activator.CreateInstance(type)
                ?? throw new TemplateValueException($"{type.Name} cannot be created");
            Fill(instance, value, prefix: string.Empty);
            return instance;
        }

        throw Mismatch(value, type);
    }

    /// <summary>Sets the members named in <paramref name="fields"/>; returns the errors as "field: reason".</summary>
    public List<string> Fill(object target, JsonElement fields, string prefix)
    {
        var errors = new List<string>();
        foreach (var prop in fields.EnumerateObject())
        {
            // The target test covers both names: on a component they are already used by the
            // template itself, while on a plain object "enabled" is set like any other member.
            if (prop.Name is "$type" or "enabled" && target is Component)
            {
                continue;
            }

            var member = MemberAccess.Find(target.GetType(), prop.Name);
            if (member is null)
            {
                errors.Add($"{prefix}{prop.Name}: {target.GetType().Name} has no settable field or property of that name");
                continue;
            }

            try
            {
                var v = Read(prop.Value, MemberAccess.MemberType(member));
                if (target.GetType().IsValueType)
                {
                    throw new TemplateValueException("struct members are set through their container");
                }

                MemberAccess.Set(member, target, v);
            }
            catch (TemplateValueException ex)
            {
                errors.Add($"{prefix}{prop.Name}: {ex.Message}");
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or InvalidCastException or System.Reflection.TargetInvocationException)
            {
                // Reports failed conversions, such as 300 for a byte, as errors of this member.
                // Reflection wraps an exception thrown by a setter, so the inner message is the
                // useful one.
                errors.Add($"{prefix}{prop.Name}: {(ex.InnerException ?? ex).Message}");
            }
        }

        return errors;
    }

    private object? ReadReference(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateValueException($"a reference to {type.Name} must be {{\"ref\": path}} or {{\"asset\": name}}");
        }

        // When both keys are present, "ref" wins and "asset" is not looked at.
        if (value.TryGetProperty("ref", out var refPath))
        {
            if (refPath.ValueKind != JsonValueKind.String)
            {
                throw new TemplateValueException($"\"ref\" must be a path text, not {refPath.GetRawText()}");
            }

            var path = refPath.GetString() ?? string.Empty;
            var obj = findByPath(path) ?? throw new TemplateValueException($"no object at path \"{path}\" in the template");
            // A SceneObject or EngineObject member gets the object at the path. For other types
            // the path names the owner, and the component of the member's type is fetched from it.
            if (type == typeof(SceneObject) || type == typeof(EngineObject))
            {
                return obj;
            }

            var component = obj.GetComponent(type);
            return component ?? throw new TemplateValueException($"object \"{path}\" has no {type.Name}");
        }

        if (value.TryGetProperty("asset", out var assetName))
        {
            if (assetName.ValueKind != JsonValueKind.String)
            {
                throw new TemplateValueException($"\"asset\" must be a name text, not {assetName.GetRawText()}");
            }

            var name = assetName.GetString() ?? string.Empty;
            if (assets is null)
            {
                throw new TemplateValueException($"asset \"{name}\" asked for, but the template was instantiated without assets");
            }

            return assets.Resolve(name, type) ?? throw new TemplateValueException($"no {type.Name} asset named \"{name}\"");
        }

        throw new TemplateValueException($"a reference to {type.Name} must be {{\"ref\": path}} or {{\"asset\": name}}");
    }

    private List<object?> ReadList(JsonElement value, Type element)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            // The array type serves only the message: a List<int> given a number reports that it
            // does not fit Int32[].
            throw Mismatch(value, element.MakeArrayType());
        }

        var items = new List<object?>();
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            try
            {
                items.Add(Read(item, element));
            }
            catch (TemplateValueException ex)
            {
                // One bad item fails the whole list, so the member is left unset. Positions count
                // from zero and nest, as in "item 2: item 0: reason".
                throw new TemplateValueException($"item {i}: {ex.Message}");
            }

            i++;
        }

        return items;
    }

    private static object ReadEnum(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // The number is not checked against the defined members. A fraction such as 1.5 makes
            // GetInt64 throw a FormatException, which Fill reports.
            return Enum.ToObject(type, value.GetInt64());
        }

        // Case is ignored, and Enum.TryParse also takes comma-separated names, which combine
        // flags: "A, B" gives A | B.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: true, out var parsed))
        {
            return parsed!;
        }

        throw new TemplateValueException($"\"{value}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static object ReadNumber(JsonElement value, Type type)
    {
        double d;
        if (value.ValueKind == JsonValueKind.Number)
        {
            // Numbers written as text are accepted as well, with a point as the decimal sign
            // whatever the machine's culture.
            d = value.GetDouble();
        }
        else if (value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            d = parsed;
        }
        else
        {
            throw Mismatch(value, type);
        }

        if (type == typeof(float))
        {
            return (float)d;
        }

        if (type == typeof(double))
        {
            return d;
        }

        // Char counts as primitive, so it arrives here and is refused with a readable message.
        if (type == typeof(char))
        {
            throw Mismatch(value, type);
        }

        // Convert.ChangeType would round silently, turning 3.5 into 4, so fractions are refused
        // first while 3.0 passes. NaN is stopped here too, as it never equals itself.
        if (Math.Floor(d) != d)
        {
            throw new TemplateValueException($"{value.GetRawText()} is not a whole number for {type.Name}");
        }

        // Throws an OverflowException when the number is outside the target type's range.
        return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var s = value.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
            {
                if (s.Length == 6)
                {
                    // Moves the channels up to make room for an opaque alpha, so both lengths
                    // share the unpacking below. "#FF8000" becomes 0xFF8000FF, giving red 1, green
                    // about 0.502, blue 0 and alpha 1.
                    hex = (hex << 8) | 0xFF;
                }

                return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }

            throw new TemplateValueException($"\"{value.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        var f = Floats(value, 4, typeof(Color), defaultLast: 1f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private static float[] Floats(JsonElement value, int count, Type type, float defaultLast = 0f)
    {
        var result = new float[count];
        if (count == 4)
        {
            // Only the fourth component has a default of its own; the others start at 0. A Color
            // given as [1, 0, 0] therefore ends with alpha 1.
            result[3] = defaultLast;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // The keys are the same for all types read here, colours included. Missing keys keep
            // their default and unknown ones are ignored.
            string[] names = ["x", "y", "z", "w"];
            for (var i = 0; i < count; i++)
            {
                if (value.TryGetProperty(names[i], out var p))
                {
                    result[i] = ToFloat(p, type);
                }
            }

            return result;
        }

        // Accepts from two numbers up to count, so [1, 2] for a Vector3 gives z = 0 while [1] is
        // refused. The kind is tested first because GetArrayLength throws on other kinds.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() > count || value.GetArrayLength() < Math.Min(2, count))
        {
            throw new TemplateValueException($"{value.GetRawText()} does not fit {type.Name} (an array of up to {count} numbers)");
        }

        var i2 = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i2++] = ToFloat(item, type);
        }

        return result;
    }

    private static float Prop(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var p) ? ToFloat(p, typeof(Rect)) : 0f;

    /// <summary>
    /// Unlike ReadNumber, this refuses numbers written as text.
    /// </summary>
    private static float ToFloat(JsonElement e, Type type) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new TemplateValueException($"{e.GetRawText()} is not a number in {type.Name}");

    /// <summary>
    /// Clamps before the cast, as 256 would otherwise wrap to 0: 300 gives 255 and -4 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Mismatch(...)" in
    /// a switch arm and the compiler sees that the path ends.
    /// </summary>
    private static TemplateValueException Mismatch(JsonElement value, Type type) =>
        new($"{value.GetRawText()} does not fit {type.Name}");
}
