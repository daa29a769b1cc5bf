using System.Buffers.Binary;

namespace Morrowcrate.Net.Wire;

/// <summary>
/// Field-by-field encoding of a state update against an earlier update of the same view that the
/// receiver holds (its acknowledged baseline). A state update is a run of typed values; each value
/// is a field (slot), numbered by its position. Nothing here knows what the fields mean.
/// </summary>
/// <remarks>
/// Layout of an update against a baseline:
/// <code>
/// [varint n]                   fields of the new update
/// [varint changed]             bit i set: field i differs from the baseline's (clear: the same)
/// [varint deltas]              bit j set: the j-th changed field comes as a delta of the
///                              baseline's value (see below); clear: the whole value (tag and payload)
/// [per changed field: the value or its delta, in field order]
/// </code>
/// A field beyond the baseline's count is always whole. Deltas exist for values whose baseline has
/// the same tag: short, int and long (zigzag varint of the difference, wrapping), centimetre
/// vectors (three zigzag varints of the component differences) and small quaternions with the same
/// dropped component (three zigzag varints of the kept components' differences). A delta is used
/// only when it is shorter than the whole value.
/// Layout of a whole update (no baseline): <c>[varint n][n values]</c>. The count of an update
/// against a baseline may be left out when it equals the baseline's (the caller says so).
/// </remarks>
public static class StreamDelta
{
    /// <summary>Most fields an update may have (the server walks at most this many values).</summary>
    public const int MaxFields = 64;

    [ThreadStatic] private static WireWriter? t_fields;

    /// <summary>
    /// Splits a run of values into fields: <paramref name="bounds"/>[i] is where field i starts and
    /// bounds[n] where the run ends (bounds needs <see cref="MaxFields"/> + 1 entries). Returns n;
    /// throws <see cref="ProtocolException"/> on a malformed run or one of more than <see cref="MaxFields"/> values.
    /// </summary>
    public static int Split(ReadOnlySpan<byte> values, Span<int> bounds)
    {
        var r = new WireReader(values);
        int n = 0;
        while (!r.AtEnd)
        {
            if (n >= MaxFields) ProtocolException.Throw($"More than {MaxFields} values in a state update.");
            bounds[n++] = r.Position;
            ValueCodec.Skip(ref r);
        }
        bounds[n] = r.Position;
        return n;
    }

    /// <summary>Writes a whole update: its field count and its values.</summary>
    public static void WriteWhole(WireWriter w, ReadOnlySpan<byte> values, int count)
    {
        w.WriteVarUInt((ulong)count);
        w.WriteBytes(values);
    }

    /// <summary>
    /// Writes <paramref name="values"/> (fields at <paramref name="bounds"/>) against the baseline.
    /// Returns false when the update equals the baseline field for field (what was written is still
    /// a valid encoding; the caller may drop it).
    /// </summary>
    public static bool WriteAgainst(WireWriter w, ReadOnlySpan<byte> baseline, ReadOnlySpan<int> baseBounds, int baseCount,
        ReadOnlySpan<byte> values, ReadOnlySpan<int> bounds, int count, bool writeCount = true)
    {
        if (writeCount) w.WriteVarUInt((ulong)count);
        else if (count != baseCount) throw new ArgumentException("The field count may be left out only when it equals the baseline's.");
        ulong changed = 0;
        for (int i = 0; i < count; i++)
            if (i >= baseCount || !baseline[baseBounds[i]..baseBounds[i + 1]].SequenceEqual(values[bounds[i]..bounds[i + 1]])) changed |= 1UL << i;
        w.WriteVarUInt(changed);
        if (changed == 0) { w.WriteVarUInt(0); return count != baseCount; }
        // The fields go to a scratch writer first: the delta mask before them is known only after.
        var fields = t_fields ??= new WireWriter(512);
        fields.Reset();
        ulong deltas = 0;
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            if ((changed & (1UL << i)) == 0) continue;
            var value = values[bounds[i]..bounds[i + 1]];
            if (i < baseCount && TryWriteDelta(fields, baseline[baseBounds[i]..baseBounds[i + 1]], value)) deltas |= 1UL << j;
            else fields.WriteBytes(value);
            j++;
        }
        w.WriteVarUInt(deltas);
        w.WriteBytes(fields.Span);
        return true;
    }

    /// <summary>
    /// Reads an update written by <see cref="WriteAgainst"/> (or, with an empty baseline, by
    /// <see cref="WriteWhole"/> when <paramref name="whole"/> is set) and writes its values whole
    /// to <paramref name="output"/>. Returns the field count.
    /// </summary>
    public static int Read(ref WireReader r, bool whole, ReadOnlySpan<byte> baseline, ReadOnlySpan<int> baseBounds, int baseCount, WireWriter output, bool countGiven = true)
    {
        int count = countGiven ? r.ReadVarIndex(MaxFields) : baseCount;
        if (whole)
        {
            for (int i = 0; i < count; i++) CopyValue(ref r, output);
            return count;
        }
        ulong changed = r.ReadVarUInt();
        ulong deltas = r.ReadVarUInt();
        if (count < 64 && changed >> count != 0) ProtocolException.Throw("State update marks fields it does not have.");
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            bool isChanged = (changed & (1UL << i)) != 0;
            bool isDelta = isChanged && (deltas & (1UL << j++)) != 0;
            if (isChanged && !isDelta) { CopyValue(ref r, output); continue; }
            if (i >= baseCount) ProtocolException.Throw($"State field {i} refers to a baseline of {baseCount} fields.");
            var was = baseline[baseBounds[i]..baseBounds[i + 1]];
            if (isDelta) ReadDelta(ref r, was, output);
            else output.WriteBytes(was);
        }
        return count;
    }

    private static void CopyValue(ref WireReader r, WireWriter output)
    {
        int start = r.Position;
        ValueCodec.Skip(ref r);
        output.WriteBytes(r.Since(start));
    }

    /// <summary>Writes <paramref name="value"/> as a delta of <paramref name="was"/> when there is one and it is shorter.</summary>
    public static bool TryWriteDelta(WireWriter w, ReadOnlySpan<byte> was, ReadOnlySpan<byte> value)
    {
        if (was.Length != value.Length || was.Length == 0 || was[0] != value[0]) return false;
        int start = w.Length;
        switch (value[0])
        {
            case ValueCodec.TShort:
                w.WriteVarInt((short)(S16(value, 1) - S16(was, 1)));
                break;
            case ValueCodec.TInt:
                w.WriteVarInt(unchecked(BinaryPrimitives.ReadInt32LittleEndian(value[1..]) - BinaryPrimitives.ReadInt32LittleEndian(was[1..])));
                break;
            case ValueCodec.TLong:
                w.WriteVarInt(unchecked(BinaryPrimitives.ReadInt64LittleEndian(value[1..]) - BinaryPrimitives.ReadInt64LittleEndian(was[1..])));
                break;
            case ValueCodec.TVec3Cm:
                for (int c = 0; c < 3; c++) w.WriteVarInt((short)(S16(value, 1 + 2 * c) - S16(was, 1 + 2 * c)));
                break;
            case ValueCodec.TQuatSmall:
                if (value[1] != was[1]) return false; // another component dropped: no common frame
                for (int c = 0; c < 3; c++) w.WriteVarInt((short)(S16(value, 2 + 2 * c) - S16(was, 2 + 2 * c)));
                break;
            default:
                return false;
        }
        if (w.Length - start < value.Length) return true;
        w.Truncate(start);
        return false;
    }

    /// <summary>Reads a delta of <paramref name="was"/> and writes the whole new value.</summary>
    public static void ReadDelta(ref WireReader r, ReadOnlySpan<byte> was, WireWriter output)
    {
        byte tag = was[0];
        output.WriteByte(tag);
        switch (tag)
        {
            case ValueCodec.TShort:
                output.WriteUInt16((ushort)(short)(S16(was, 1) + r.ReadVarInt()));
                break;
            case ValueCodec.TInt:
                output.WriteInt32(unchecked((int)(BinaryPrimitives.ReadInt32LittleEndian(was[1..]) + r.ReadVarInt())));
                break;
            case ValueCodec.TLong:
                output.WriteInt64(unchecked(BinaryPrimitives.ReadInt64LittleEndian(was[1..]) + r.ReadVarInt()));
                break;
            case ValueCodec.TVec3Cm:
                for (int c = 0; c < 3; c++) output.WriteUInt16((ushort)(short)(S16(was, 1 + 2 * c) + r.ReadVarInt()));
                break;
            case ValueCodec.TQuatSmall:
                output.WriteByte(was[1]);
                for (int c = 0; c < 3; c++) output.WriteUInt16((ushort)(short)(S16(was, 2 + 2 * c) + r.ReadVarInt()));
                break;
            default:
                ProtocolException.Throw($"No delta exists for values of tag {tag}.");
                break;
        }
    }

    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16LittleEndian(s[at..]);
}

/// <summary>
/// The byte after an entry's view id in a <see cref="ServerMessage.StreamBatch"/>: how many batches
/// back its baseline lies (0 = none, the update is whole) in the low five bits, and two flags.
/// </summary>
public static class StreamBatchFlags
{
    public const int BackMask = 0x1F;
    /// <summary>The update's sender is the baseline's: no sender follows.</summary>
    public const int SameSender = 0x40;
    /// <summary>The update has as many fields as the baseline: no count follows.</summary>
    public const int SameCount = 0x80;
}
