/*
 * Converts clips to JSON text and back. Read builds each clip through AnimationClip's own
 * constructor and Key, so their checks and time ordering also apply to file data, and their
 * argument errors are rethrown with the clip's name. Write walks the parts and keys in the clip's
 * order and turns the stored quaternions back into degrees. A round trip is approximate, since
 * numbers are rounded to five decimals and one rotation can be written as different angle triples.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Animation;

/// <summary>
/// Clips as JSON: <c>{"clips":[{"name":"walk","length":1,"wrap":"Loop","parts":{"LegL":[[t,px,py,pz,pitch,yaw,roll],...]}}]}</c>.
/// Angles are degrees. Bad input throws <see cref="FormatException"/> naming the clip and part.
/// </summary>
public static class ClipJson
{
    public static List<AnimationClip> Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Clip file is not valid JSON: {e.Message}", e); }
        // The document is released on leaving this block; the clips hold only strings and numbers
        // already taken out of it, so they outlive it.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Array)
                throw new FormatException("Clip file needs a \"clips\" array.");
            var result = new List<AnimationClip>();
            // One buffer serves all keys. That works because each key has exactly seven values,
            // which overwrite the whole buffer, and they are copied into vectors before the next
            // key is read.
            var v = new float[7];
            foreach (var c in clips.EnumerateArray())
            {
                string name = c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException("A clip has no name.");
                float length = c.TryGetProperty("length", out var l) && l.TryGetSingle(out float lf) ? lf : throw new FormatException($"Clip '{name}' has no length.");
                // Stays Once when the clip has no "wrap" entry. Names are matched by case, so
                // "Loop" is accepted and "loop" is refused.
                var wrap = ClipWrap.Once;
                if (c.TryGetProperty("wrap", out var w) && !Enum.TryParse(w.GetString(), ignoreCase: false, out wrap))
                    throw new FormatException($"Clip '{name}' has an unknown wrap mode '{w}'.");
                AnimationClip clip;
                try { clip = new AnimationClip(name, length, wrap); }
                catch (ArgumentException e) { throw new FormatException($"Clip '{name}': {e.Message}", e); }
                // A clip without "parts" is accepted and simply has no tracks.
                if (c.TryGetProperty("parts", out var parts))
                    foreach (var part in parts.EnumerateObject())
                        foreach (var key in part.Value.EnumerateArray())
                        {
                            // The length must be checked before the loop below, which would
                            // otherwise run past the buffer or leave values from the previous key
                            // in it.
                            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 7)
                                throw new FormatException($"Clip '{name}' part '{part.Name}': a key is [t, px, py, pz, pitch, yaw, roll].");
                            int i = 0;
                            // The finite test is needed because a number too large for a float,
                            // such as 1e39, can be read as infinity without failing.
                            foreach (var x in key.EnumerateArray())
                                v[i++] = x.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException($"Clip '{name}' part '{part.Name}': '{x}' is not a number.");
                            // Keys may come in any order, as Key sorts them by time; a repeated
                            // time replaces the earlier key. A negative time or an empty part name
                            // is refused there.
                            try { clip.Key(part.Name, v[0], new Vector3(v[1], v[2], v[3]), new Vector3(v[4], v[5], v[6])); }
                            catch (ArgumentException e) { throw new FormatException($"Clip '{name}' part '{part.Name}': {e.Message}", e); }
                        }
                result.Add(clip);
            }
            return result;
        }
    }

    public static string Write(IEnumerable<AnimationClip> clips)
    {
        var sb = new StringBuilder("{\"clips\":[");
        bool firstClip = true;
        foreach (var c in clips)
        {
            if (!firstClip) sb.Append(',');
            firstClip = false;
            // The name goes through the serializer for quoting and escaping. The wrap mode is
            // written as its enum name, the form Read parses, and is never Default because the
            // clip's constructor turns that into Once.
            sb.Append("\n{\"name\":").Append(JsonSerializer.Serialize(c.Name))
              .Append(",\"length\":").Append(F(c.Length)).Append(",\"wrap\":\"").Append(c.Wrap).Append("\",\"parts\":{");
            bool firstPart = true;
            foreach (var part in c.Parts)
            {
                if (!firstPart) sb.Append(',');
                firstPart = false;
                sb.Append(JsonSerializer.Serialize(part)).Append(":[");
                var keys = c.Track(part);
                for (int i = 0; i < keys.Count; i++)
                {
                    var k = keys[i];
                    // Keys store only a quaternion, so the angles are worked out again here and
                    // may differ from those the clip was built with.
                    var e = MathX.ToEuler(k.Rotation);
                    if (i > 0) sb.Append(',');
                    sb.Append('[').Append(F(k.Time)).Append(',').Append(F(k.Position.X)).Append(',').Append(F(k.Position.Y)).Append(',').Append(F(k.Position.Z))
                      .Append(',').Append(F(e.X)).Append(',').Append(F(e.Y)).Append(',').Append(F(e.Z)).Append(']');
                }
                sb.Append(']');
            }
            sb.Append("}}");
        }
        return sb.Append("\n]}\n").ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot; a comma would split one number into two
    /// array entries. At most five decimals are kept and trailing zeros dropped: 1 gives "1" and a
    /// third gives "0.33333".
    /// </summary>
    private static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}
