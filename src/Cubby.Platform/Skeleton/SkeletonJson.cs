/*
 * Converts rig text to a SkeletonData and back. Reading checks the text length, parses it, then
 * walks bones, slots and animations in that order, with one Counts object passed along so that key
 * and attachment totals span the whole rig. Small helpers read single fields and turn a bad one
 * into a FormatException, and the model's own Validate runs last. Writing mirrors the reader's
 * property names and leaves out some values that the reader restores by default, so a change to a
 * property or a default belongs in both directions.
 */
using System.Text;
using System.Text.Json;
using Cubby.Platform.Graphics;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Skeleton;

/// <summary>
/// Our rig file: one JSON object with "bones", "slots" (each with its "attachments"), "animations" by name,
/// and the mix times ("mix", "mixes"). Keys: {"time", "value"} for rotate, {"time", "x", "y"} for translate and
/// scale, {"time", "color"} and {"time", "name"} for slots; "curve" names an easing or "stepped".
/// A rig that is malformed or refers to what it lacks is refused with a <see cref="FormatException"/>.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Null limits mean RigLimits.Default. The text is measured in UTF-16 chars, not bytes, and a
    /// text of exactly MaxChars still passes.
    /// </summary>
    public static SkeletonData Read(string json, RigLimits? limits = null)
    {
        limits ??= RigLimits.Default;
        // The text is bounded before it is parsed, the counts as soon as each array is seen.
        if (json.Length > limits.MaxChars) throw new FormatException($"rig: {json.Length} characters, at most {limits.MaxChars}");
        try
        {
            // The elements are only views into this document, so the inner Read must copy what it
            // needs into SkeletonData before the using disposes it. Returning a JsonElement, or a
            // lazy sequence over one, would fail later.
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement, new Counts(limits));
        }
        catch (JsonException ex)
        {
            throw new FormatException("rig: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // JsonElement throws this when a value has the wrong kind, such as GetString on a
            // number or GetArrayLength on an object. Wrapping it lets the helpers skip kind checks
            // and still give callers a FormatException.
            throw new FormatException("rig: " + ex.Message, ex);
        }
    }

    /// <summary>What a rig has used of its limits so far.</summary>
    private sealed class Counts(RigLimits limits)
    {
        /// <summary>
        /// Running totals for one Read call; they only grow, so a new Counts is needed for each
        /// rig.
        /// </summary>
        private int _keys, _attachments;

        public RigLimits Limits { get; } = limits;

        /// <summary>
        /// Adds the array's length to the total before handing out its elements. This is not an
        /// iterator method, so the check runs at the call, not at the first element. Mixes,
        /// timeline keys and events share the total: with MaxKeys at 1000, an array of 600 followed
        /// by one of 500 is refused at the second. A missing array counts as empty.
        /// </summary>
        public IEnumerable<JsonElement> Keys(JsonElement e, string name)
        {
            if (!e.TryGetProperty(name, out var a)) return [];
            _keys += a.GetArrayLength();
            if (_keys > Limits.MaxKeys) throw new FormatException($"rig: more than {Limits.MaxKeys} keys");
            return a.EnumerateArray();
        }

        /// <summary>
        /// Sums over the slots, so many small slots reach the limit just as one large slot does.
        /// </summary>
        public IEnumerable<JsonElement> Attachments(JsonElement slot)
        {
            if (!slot.TryGetProperty("attachments", out var a)) return [];
            _attachments += a.GetArrayLength();
            if (_attachments > Limits.MaxAttachments) throw new FormatException($"rig: more than {Limits.MaxAttachments} attachments");
            return a.EnumerateArray();
        }
    }

    /// <summary>
    /// Checks one array on its own, with no running total; that is enough for bones and slots,
    /// which are read once from the root.
    /// </summary>
    private static IEnumerable<JsonElement> Bounded(JsonElement e, string name, int most)
    {
        if (!e.TryGetProperty(name, out var a)) return [];
        if (a.GetArrayLength() > most) throw new FormatException($"rig: more than {most} {name}");
        return a.EnumerateArray();
    }

    private static SkeletonData Read(JsonElement root, Counts counts)
    {
        var data = new SkeletonData { DefaultMix = Float(root, "mix", 0) };
        // The pair is stored under one "from|to" key, such as "walk|run", which Write splits
        // again. A repeated pair overwrites the earlier duration.
        foreach (var m in counts.Keys(root, "mixes"))
            data.Mixes[Str(m, "from") + "|" + Str(m, "to")] = Float(m, "duration", 0);
        foreach (var b in Bounded(root, "bones", counts.Limits.MaxBones))
        {
            // Only the name is required. Scale falls back to 1, not 0, so a bone without scale
            // keeps its size, and an absent or JSON null parent becomes null.
            data.Bones.Add(new BoneData
            {
                Name = Str(b, "name"),
                Parent = b.TryGetProperty("parent", out var p) ? p.GetString() : null,
                X = Float(b, "x", 0),
                Y = Float(b, "y", 0),
                Rotation = Float(b, "rotation", 0),
                ScaleX = Float(b, "scaleX", 1),
                ScaleY = Float(b, "scaleY", 1),
            });
        }
        foreach (var s in Bounded(root, "slots", counts.Limits.MaxSlots))
        {
            var slot = new SlotData
            {
                Name = Str(s, "name"),
                Bone = Str(s, "bone"),
                Color = s.TryGetProperty("color", out var c) ? ParseColor(c) : Color.White,
                Attachment = s.TryGetProperty("attachment", out var a) ? a.GetString() : null,
            };
            foreach (var at in counts.Attachments(s))
            {
                var att = new AttachmentData
                {
                    Name = Str(at, "name"),
                    Part = at.TryGetProperty("part", out var part) ? part.GetString() : null,
                    X = Float(at, "x", 0),
                    Y = Float(at, "y", 0),
                    Rotation = Float(at, "rotation", 0),
                    Width = Float(at, "width", 100),
                    Height = Float(at, "height", 100),
                };
                // Stored by name: when two attachments of a slot share a name, the later one
                // replaces the earlier, though both count towards the limit.
                slot.Attachments[att.Name] = att;
            }
            data.Slots.Add(slot);
        }
        if (root.TryGetProperty("animations", out var anims))
            foreach (var a in anims.EnumerateObject())
                data.Animations[a.Name] = ReadAnimation(a.Name, a.Value, counts);
        // Nothing above checks that a parent, bone or slot name refers to something that exists,
        // so this must come after the whole rig has been filled in.
        data.Validate();
        return data;
    }

    private static Animation ReadAnimation(string name, JsonElement e, Counts counts)
    {
        var anim = new Animation { Name = name, Duration = Float(e, "duration", 0) };
        if (e.TryGetProperty("bones", out var bones))
            foreach (var b in bones.EnumerateObject())
            {
                var t = new BoneTimeline { Bone = b.Name };
                // Rotation has a single value, so the third argument is fixed at 0 and Write puts
                // out only "value". Adding the keys one by one keeps the file's order, which the
                // checks below rely on.
                foreach (var k in counts.Keys(b.Value, "rotate")) t.Rotate.Add(new Key2(Time(k), Float(k, "value", 0), 0, ParseCurve(k)));
                foreach (var k in counts.Keys(b.Value, "translate")) t.Translate.Add(new Key2(Time(k), Float(k, "x", 0), Float(k, "y", 0), ParseCurve(k)));
                // A missing axis means 1 here, where translate uses 0, so a key with only "x"
                // leaves the y scale neutral.
                foreach (var k in counts.Keys(b.Value, "scale")) t.Scale.Add(new Key2(Time(k), Float(k, "x", 1), Float(k, "y", 1), ParseCurve(k)));
                Ordered(name, t.Rotate.Select(k => k.Time));
                Ordered(name, t.Translate.Select(k => k.Time));
                Ordered(name, t.Scale.Select(k => k.Time));
                anim.Bones.Add(t);
            }
        if (e.TryGetProperty("slots", out var slots))
            foreach (var s in slots.EnumerateObject())
            {
                var t = new SlotTimeline { Slot = s.Name };
                foreach (var k in counts.Keys(s.Value, "color")) t.Color.Add(new ColorKey(Time(k), ParseColor(k.GetProperty("color")), ParseCurve(k)));
                // A key without a name, or with a null one, is kept with a null name, and
                // WriteAnimation omits the property again. These keys carry no curve.
                foreach (var k in counts.Keys(s.Value, "attachment"))
                    t.Attachment.Add(new AttachmentKey(Time(k), k.TryGetProperty("name", out var n) ? n.GetString() : null));
                Ordered(name, t.Color.Select(k => k.Time));
                Ordered(name, t.Attachment.Select(k => k.Time));
                anim.Slots.Add(t);
            }
        foreach (var k in counts.Keys(e, "events")) anim.Events.Add(new EventKey(Time(k), Str(k, "name")));
        // Events may stand in any order in the file and are sorted here, whereas timeline keys out
        // of order are refused.
        anim.Events.Sort((x, y) => x.Time.CompareTo(y.Time));
        // Comes after the timelines and events are filled in and the file's own duration, 0 when
        // absent, has been set.
        anim.ComputeDuration();
        return anim;
    }

    /// <summary>
    /// Produces indented JSON in the form Read takes. No limits are applied here, and
    /// Utf8JsonWriter throws on a NaN or infinite number.
    /// </summary>
    public static string Write(SkeletonData data)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer into the stream;
        // ToArray below would otherwise miss the end of the text.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("mix", data.DefaultMix);
            w.WriteStartArray("mixes");
            foreach (var (key, d) in data.Mixes)
            {
                // Undoes the "from|to" key built in Read: "walk|run" gives "walk" and "run".
                var parts = key.Split('|');
                w.WriteStartObject();
                w.WriteString("from", parts[0]);
                w.WriteString("to", parts[1]);
                w.WriteNumber("duration", d);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("bones");
            foreach (var b in data.Bones)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                // Omitted when null, which Read turns back into null.
                if (b.Parent != null) w.WriteString("parent", b.Parent);
                w.WriteNumber("x", b.X);
                w.WriteNumber("y", b.Y);
                w.WriteNumber("rotation", b.Rotation);
                w.WriteNumber("scaleX", b.ScaleX);
                w.WriteNumber("scaleY", b.ScaleY);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("slots");
            foreach (var s in data.Slots)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("bone", s.Bone);
                w.WriteString("color", s.Color.ToString());
                if (s.Attachment != null) w.WriteString("attachment", s.Attachment);
                w.WriteStartArray("attachments");
                foreach (var a in s.Attachments.Values)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    if (a.Part != null) w.WriteString("part", a.Part);
                    w.WriteNumber("x", a.X);
                    w.WriteNumber("y", a.Y);
                    w.WriteNumber("rotation", a.Rotation);
                    w.WriteNumber("width", a.Width);
                    w.WriteNumber("height", a.Height);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("animations");
            foreach (var a in data.Animations.Values) WriteAnimation(w, a);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteAnimation(Utf8JsonWriter w, Animation a)
    {
        w.WriteStartObject(a.Name);
        w.WriteNumber("duration", a.Duration);
        w.WriteStartObject("bones");
        foreach (var t in a.Bones)
        {
            w.WriteStartObject(t.Bone);
            // The callback writes just the value properties, into the same writer and inside the
            // key object that WriteKeys has opened.
            WriteKeys(w, "rotate", t.Rotate, (k) => w.WriteNumber("value", k.A));
            WriteKeys(w, "translate", t.Translate, (k) => { w.WriteNumber("x", k.A); w.WriteNumber("y", k.B); });
            WriteKeys(w, "scale", t.Scale, (k) => { w.WriteNumber("x", k.A); w.WriteNumber("y", k.B); });
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("slots");
        foreach (var t in a.Slots)
        {
            w.WriteStartObject(t.Slot);
            w.WriteStartArray("color");
            foreach (var k in t.Color)
            {
                w.WriteStartObject();
                w.WriteNumber("time", k.Time);
                w.WriteString("color", k.Color.ToString());
                WriteCurve(w, k.Curve);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("attachment");
            foreach (var k in t.Attachment)
            {
                w.WriteStartObject();
                w.WriteNumber("time", k.Time);
                if (k.Name != null) w.WriteString("name", k.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("events");
        foreach (var e in a.Events)
        {
            w.WriteStartObject();
            w.WriteNumber("time", e.Time);
            w.WriteString("name", e.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes nothing for an empty list, which reads back the same since Counts.Keys treats a
    /// missing array as empty. The callback runs between "time" and "curve" and must leave the key
    /// object open.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter w, string name, List<Key2> keys, Action<Key2> values)
    {
        if (keys.Count == 0) return;
        w.WriteStartArray(name);
        foreach (var k in keys)
        {
            w.WriteStartObject();
            w.WriteNumber("time", k.Time);
            values(k);
            WriteCurve(w, k.Curve);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A linear curve is left out because ParseCurve returns Curve.Linear when the property is
    /// absent. Stepped is tested first, so the easing of a stepped curve is not written.
    /// </summary>
    private static void WriteCurve(Utf8JsonWriter w, Curve c)
    {
        if (c.Stepped) w.WriteString("curve", "stepped");
        else if (c.Easing != Easing.Linear) w.WriteString("curve", c.Easing.ToString());
    }

    private static Curve ParseCurve(JsonElement k)
    {
        if (!k.TryGetProperty("curve", out var c)) return Curve.Linear;
        var s = c.GetString() ?? "";
        if (s == "stepped") return Curve.Step;
        // Names must match in case. Enum.TryParse also accepts numeric text such as "9999", so
        // IsDefined is needed to refuse a number that no easing has. A null curve becomes the
        // empty string and is refused too.
        return Enum.TryParse<Easing>(s, ignoreCase: false, out var e) && Enum.IsDefined(e)
            ? new Curve(e)
            : throw new FormatException($"rig: unknown curve {s}");
    }

    private static Color ParseColor(JsonElement e) =>
        Color.TryParseHex(e.GetString()) ?? throw new FormatException($"rig: not a colour: {e}");

    /// <summary>
    /// Equal times are allowed: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 throws at 0.4. Starting from
    /// negative infinity lets any first key through, and an empty list passes.
    /// </summary>
    private static void Ordered(string animation, IEnumerable<float> times)
    {
        var last = float.NegativeInfinity;
        foreach (var t in times)
        {
            if (t < last) throw new FormatException($"rig: keys of {animation} out of time order");
            last = t;
        }
    }

    /// <summary>
    /// A key without "time" sits at 0; a negative time is refused.
    /// </summary>
    private static float Time(JsonElement k)
    {
        var t = Float(k, "time", 0);
        return t >= 0 && float.IsFinite(t) ? t : throw new FormatException("rig: a key time must be 0 or more");
    }

    /// <summary>
    /// Absent, null and empty strings are refused alike, so the names read through here have at
    /// least one character.
    /// </summary>
    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.GetString() is { Length: > 0 } s ? s : throw new FormatException($"rig: missing {name}");

    /// <summary>
    /// The fallback serves only an absent property; a present null or string makes GetSingle throw,
    /// which the public Read wraps.
    /// </summary>
    private static float Float(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var f = v.GetSingle();
        // A number too large for a float, such as 1e39, can be read as infinity without an error,
        // so it is stopped here before it reaches the model.
        return float.IsFinite(f) ? f : throw new FormatException($"rig: {name} is not a number");
    }
}
