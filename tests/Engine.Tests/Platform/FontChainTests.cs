/*
 * Builds small font files byte by byte, writes them to a temporary folder and checks which face
 * serves which characters. Cmap makes the character map, Sfnt wraps it as a font, and Collection
 * joins several fonts into one file. The tests pass the folder through FontLocator.InFolder and
 * hand the faces to FontChain.Build, or read a face back with SfntFile. xUnit creates a new
 * instance for each test, so each has its own folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// The font chain on a fixture folder of tiny fonts written here: no font file is committed, and a
/// character map is all the choice reads, so each fixture is a font file holding just a "cmap".
/// </summary>
public sealed class FontChainTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palmora-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A font file with one table, "cmap", mapping each range (format 4) to glyphs 1, 2, ...</summary>
    private static byte[] Sfnt(params (int First, int Last)[] ranges)
    {
        var cmap = Cmap(ranges);
        // 12 bytes of header and 16 for the single directory record put the table at byte 28, the
        // offset written at byte 20.
        var font = new byte[12 + 16 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmap.Length);
        cmap.CopyTo(font, 28);
        return font;
    }

    private static byte[] Cmap((int First, int Last)[] ranges)
    {
        // Format 4 needs a last segment ending at 0xFFFF. Segments are written in the order given,
        // so callers must pass ranges ascending and without overlap.
        var segs = ranges.Append((0xFFFF, 0xFFFF)).ToArray();
        // Each segment takes 2 bytes in each of four arrays: end, start, delta and range offset.
        // The last array stays zero, which means the glyph is simply code plus delta.
        var sub = new byte[16 + 8 * segs.Length];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(segs.Length * 2));
        var glyph = 1;
        for (var i = 0; i < segs.Length; i++)
        {
            var (first, last) = segs[i];
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + 2 * i), (ushort)last);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + 2 * segs.Length + 2 * i), (ushort)first);
            // For LatinOnly the first delta is 1 - 0x20 = -31, so 0x20 maps to glyph 1 and 0x7E to
            // 95; the next range starts at glyph 96. The closing segment's delta of 1 wraps 0xFFFF
            // to glyph 0, the missing glyph.
            var delta = first == 0xFFFF ? 1 : glyph - first;
            // The sum is taken modulo 65536, so a delta too low for a short may wrap: 1 - 0xAC00
            // is stored as 21505, and 0xAC00 + 21505 still gives 1.
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(16 + 4 * segs.Length + 2 * i), unchecked((short)delta));
            glyph += last - first + 1;
        }
        var table = new byte[4 + 8 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(8), 12);
        sub.CopyTo(table, 12);
        return table;
    }

    /// <summary>A collection of the given fonts, each face's tables addressed from the start of the file.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        var header = 12 + 4 * fonts.Length;
        var buf = new byte[header];
        "ttcf"u8.CopyTo(buf);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8), (uint)fonts.Length);
        var all = buf.ToList();
        for (var i = 0; i < fonts.Length; i++)
        {
            // A face's start is known only once the faces before it are appended, so its header
            // slot is filled in here. With two fonts the first starts at 20 and its table at 48.
            var start = all.Count;
            // Cloned because the offset is patched below, and the caller's array must stay as it
            // was.
            var f = (byte[])fonts[i].Clone();
            // The one table sits right after its directory: move its offset to the whole file.
            BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(20), (uint)(start + 28));
            var offsetAt = 12 + 4 * i;
            var bytes = BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness((uint)start));
            for (var b = 0; b < 4; b++) all[offsetAt + b] = bytes[b];
            all.AddRange(f);
        }
        return all.ToArray();
    }

    /// <summary>
    /// Neither a space nor "!" is in these ranges, which decides where the runs below break.
    /// </summary>
    private static readonly (int, int)[] CjkOnly = [(0x3041, 0x30FF), (0x4E00, 0x9FFF), (0xAC00, 0xD7A3)];
    private static readonly (int, int)[] LatinOnly = [(0x20, 0x7E), (0xA0, 0xFF)];

    [Fact]
    public void A_font_without_latin_letters_found_first_leaves_the_latin_text_to_the_font_that_has_it()
    {
        // Names sort the CJK font first, as fontconfig's first answer did on a fresh machine.
        File.WriteAllBytes(Path.Combine(_dir, "A-Fallback.ttf"), Sfnt(CjkOnly));
        File.WriteAllBytes(Path.Combine(_dir, "B-Sans.ttf"), Sfnt(LatinOnly));
        var chain = FontChain.Build(FontLocator.InFolder(_dir));

        Assert.Equal(["B-Sans.ttf", "A-Fallback.ttf"], chain.Faces.Select(f => f.Name));
        // The number in each run is an index into Faces, in the chain's order and not the
        // folder's. The "!" goes back to face 0 because the CJK font lacks it.
        Assert.Equal([(0, "Start "), (1, "시작"), (0, "!")], chain.Runs("Start 시작!"));
        Assert.Equal("Latin: B-Sans.ttf, Hangul: A-Fallback.ttf, Kana: A-Fallback.ttf, Han: A-Fallback.ttf", chain.Describe());
    }

    [Fact]
    public void With_no_latin_font_at_all_the_built_in_font_draws_the_latin_text()
    {
        File.WriteAllBytes(Path.Combine(_dir, "Fallback.ttf"), Sfnt(CjkOnly));
        var chain = FontChain.Build(FontLocator.InFolder(_dir));

        Assert.False(chain.HasLatinFont);
        // The space stays with the built-in run, since the one font found has no space.
        Assert.Equal([(FontChain.BuiltIn, "OK "), (0, "확인")], chain.Runs("OK 확인"));
        Assert.Equal(FontChain.None, chain.ServerOf(0x0E01)); // Thai: nothing has it
        Assert.Equal(FontChain.BuiltIn, FontChain.Build([]).ServerOf('A'));
    }

    [Fact]
    public void Each_face_of_a_collection_is_read_and_copied_out_as_a_font_of_its_own()
    {
        var path = Path.Combine(_dir, "Pair.ttc");
        var ttc = Collection(Sfnt(LatinOnly), Sfnt(CjkOnly));
        File.WriteAllBytes(path, ttc);

        var faces = FontLocator.InFolder(_dir);
        // The first face goes by the bare file name and the second adds its index.
        Assert.Equal(["Pair.ttc", "Pair.ttc#1"], faces.Select(f => f.Name));
        Assert.True(faces[1].Has('한') && !faces[1].Has('A'));

        var alone = Path.Combine(_dir, "face1.ttf");
        // In the collection the table offset counts from the start of the whole file, so the copy
        // reads properly only if FaceBytes moves it to suit the new file.
        File.WriteAllBytes(alone, SfntFile.FaceBytes(ttc, 1));
        var face = SfntFile.TryReadFace(alone, 0)!;
        Assert.True(face.Has('한') && face.Has('中') && !face.Has('A'));
        // Two faces have indexes 0 and 1, so 2 is the first one out of range.
        Assert.Throws<InvalidDataException>(() => SfntFile.FaceBytes(ttc, 2));
    }
}
