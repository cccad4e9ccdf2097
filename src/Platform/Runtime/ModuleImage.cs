/*
 * Finds the one assembly row of a module image by computing where it must lie, since metadata
 * tables carry no offsets of their own. Both public overloads wrap their input in a Source and
 * hand it to TryRead, which goes from the PE headers to the CLI header, the metadata root, the
 * stream headers and the row counts, then adds up the sizes of the tables stored ahead of the
 * assembly table. Each step depends on positions and widths found by the one before, so their
 * order is fixed. ModuleRuntime uses the result to key loaded modules and to check supplementary
 * metadata against the compiled-in module.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>
/// Reads the name and version of a module image (a .NET assembly) straight from its PE headers and metadata
/// tables, reading only the few hundred bytes it needs. Start-up asks this of a dozen images; the general
/// metadata reader costs its first use milliseconds and megabytes of code for it.
/// Anything out of bounds or malformed answers false.
/// </summary>
internal static class ModuleImage
{
    abstract class Source
    {
        /// <summary>
        /// Fills the whole span or answers false; there is no partial success. Offsets come
        /// straight from image fields, so an implementation has to accept negative and oversized
        /// values. After false the span's contents are not to be used.
        /// </summary>
        public abstract bool Read(long offset, Span<byte> into);
    }

    sealed class BytesSource(byte[] bytes) : Source
    {
        public override bool Read(long offset, Span<byte> into)
        {
            // The subtraction stays on the length side so that a huge offset cannot overflow. An
            // image shorter than the span makes the right side negative, which rejects every
            // offset.
            if (offset < 0 || offset > bytes.Length - into.Length) return false;
            bytes.AsSpan((int)offset, into.Length).CopyTo(into);
            return true;
        }
    }

    sealed class StreamSource(Stream stream) : Source
    {
        public override bool Read(long offset, Span<byte> into)
        {
            if (offset < 0 || offset > stream.Length - into.Length) return false;
            stream.Position = offset;
            // A single Stream.Read may return fewer bytes than asked, so ReadAtLeast repeats until
            // the span is full. With throwOnEndOfStream off, a stream that ends early gives a
            // short count, hence false rather than an exception.
            return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
        }
    }

    public static bool TryReadIdentity(byte[] image, out string name, out Version version) =>
        TryRead(new BytesSource(image), out name, out version);

    /// <summary>The same from a seekable stream; its position is left anywhere.</summary>
    public static bool TryReadIdentity(Stream image, out string name, out Version version)
    {
        // Only I/O failures become false here; other exceptions, such as those for a disposed or
        // unseekable stream, reach the caller. The catch resets both out values because TryRead
        // may have set them already.
        try { return TryRead(new StreamSource(image), out name, out version); }
        catch (IOException) { name = ""; version = new Version(); return false; }
    }

    // Metadata table numbers used below.
    const int Module = 0x00, TypeRef = 0x01, TypeDef = 0x02, FieldPtr = 0x03, Field = 0x04, MethodPtr = 0x05,
        MethodDef = 0x06, ParamPtr = 0x07, Param = 0x08, InterfaceImpl = 0x09, MemberRef = 0x0A, DeclSecurity = 0x0E,
        StandAloneSig = 0x11, EventPtr = 0x13, Event = 0x14, PropertyPtr = 0x16, Property = 0x17, ModuleRef = 0x1A,
        TypeSpec = 0x1B, Assembly = 0x20, AssemblyRef = 0x23, File = 0x26, ExportedType = 0x27,
        ManifestResource = 0x28, GenericParam = 0x2A, MethodSpec = 0x2B, GenericParamConstraint = 0x2C;

    static bool TryRead(Source src, out string name, out Version version)
    {
        name = "";
        version = new Version();
        // One scratch buffer serves every read up to the assembly row, so each value must be
        // copied out before the next read overwrites it. The largest request is the 64-byte DOS
        // header.
        Span<byte> b = stackalloc byte[64];

        // DOS header, then the PE signature and the file header.
        if (!src.Read(0, b[..64]) || b[0] != 'M' || b[1] != 'Z') return false;
        long pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
        // The 24 bytes are the 4-byte signature and the 20-byte file header. A negative header
        // offset needs no check of its own, as Read refuses it.
        if (!src.Read(pe, b[..24]) || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x00004550) return false;
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[20..]);
        long optional = pe + 24;
        if (!src.Read(optional, b[..2])) return false;
        int magic = BinaryPrimitives.ReadUInt16LittleEndian(b);
        // The data directories start 96 bytes into a PE32 optional header and 112 bytes into a
        // PE32+ one. Fifteen entries of 8 bytes must fit, so the optional header needs at least
        // 216 or 232 bytes.
        int directories = magic switch { 0x10B => 96, 0x20B => 112, _ => -1 };
        if (directories < 0 || optionalSize < directories + 15 * 8) return false;
        // The directory count is the 4-byte field just before the directories; below 15, entry 14
        // does not exist.
        if (!src.Read(optional + directories - 4, b[..4]) || BinaryPrimitives.ReadUInt32LittleEndian(b) < 15) return false;
        // Directory 14 is the CLI header.
        if (!src.Read(optional + directories + 14 * 8, b[..8])) return false;
        uint cliRva = BinaryPrimitives.ReadUInt32LittleEndian(b);
        if (cliRva == 0) return false;

        long sectionTable = optional + optionalSize;
        // Turns a virtual address into a file offset through the section that holds it, or -1 when
        // none does. It overwrites the first 40 bytes of the buffer passed as h, which callers
        // share with their own reads.
        long Offset(uint rva, Span<byte> h)
        {
            for (int i = 0; i < sections; i++)
            {
                if (!src.Read(sectionTable + i * 40L, h[..40])) return -1;
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]), raw = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
                uint pointer = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
                // Comparing the difference avoids overflow in va + raw. With va 0x2000, raw size
                // 0x600 and pointer 0x200, address 0x2008 maps to 0x208. Addresses past the raw
                // size have no bytes in the file and do not match.
                if (rva >= va && rva - va < raw) return pointer + (long)(rva - va);
            }
            return -1;
        }

        long cli = Offset(cliRva, b);
        if (cli < 0 || !src.Read(cli, b[..16])) return false;
        // Address and size are both taken before the next Offset call, which reuses b.
        uint metadataRva = BinaryPrimitives.ReadUInt32LittleEndian(b[8..]);
        long metadataSize = BinaryPrimitives.ReadUInt32LittleEndian(b[12..]);
        long metadata = Offset(metadataRva, b);
        if (metadata < 0 || metadataSize < 16) return false;

        // The metadata root: signature, version string, then the stream headers.
        if (!src.Read(metadata, b[..16]) || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x424A5342) return false;
        long versionLength = BinaryPrimitives.ReadUInt32LittleEndian(b[12..]);
        if (versionLength > 255) return false;
        long at = metadata + 16 + versionLength;
        if (!src.Read(at, b[..4])) return false;
        int streams = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        at += 4;
        long tables = -1, tablesSize = 0, strings = -1, stringsSize = 0;
        bool minimalDelta = false;
        for (int i = 0; i < streams && i < 16; i++)
        {
            // A stream header is 8 bytes plus a zero-ended name padded to four, so 12 is the least
            // possible. Near the end of the metadata the read shrinks, and a position past the end
            // gives a negative count, which the next line rejects.
            int take = (int)Math.Min(40, metadata + metadataSize - at);
            if (take < 12 || !src.Read(at, b[..take])) return false;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(b), size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            int end = b[8..take].IndexOf((byte)0);
            // The offset is checked first, so the unsigned size can be compared with what remains
            // without underflow.
            if (end < 0 || offset > metadataSize || size > metadataSize - offset) return false;
            var streamName = b.Slice(8, end);
            if (streamName.SequenceEqual("#~"u8) || streamName.SequenceEqual("#-"u8)) { tables = metadata + offset; tablesSize = size; minimalDelta = streamName[1] == '-'; }
            else if (streamName.SequenceEqual("#Strings"u8)) { strings = metadata + offset; stringsSize = size; }
            // Skips the name with its terminator, rounded up to four bytes: "#~" has end 2 and
            // takes 4, "#Strings" has end 8 and takes 12.
            at += 8 + ((end + 4) & ~3);
        }
        if (tables < 0 || strings < 0 || tablesSize < 24) return false;

        // The tables header: heap index sizes, which tables are present, and their row counts.
        if (!src.Read(tables, b[..24])) return false;
        int heapSizes = b[6];
        ulong present = BinaryPrimitives.ReadUInt64LittleEndian(b[8..]);
        var rows = new int[64];
        long row = tables + 24;
        // Counts are stored only for present tables, in table order, so the position advances only
        // on a set bit. Absent tables keep zero rows and add nothing to the widths and sums below.
        for (int t = 0; t < 64; t++)
        {
            if ((present >> t & 1) == 0) continue;
            if (!src.Read(row, b[..4])) return false;
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(b);
            // Row numbers have 24 bits in a metadata token; the limit also keeps the cast to int
            // positive.
            if (n > 0x00FFFFFF) return false;
            rows[t] = (int)n;
            row += 4;
        }
        if ((present >> Assembly & 1) == 0 || rows[Assembly] == 0) return false;
        if ((heapSizes & 0x40) != 0) row += 4; // extra data after the row counts

        bool allLarge = minimalDelta && (heapSizes & 0x20) != 0;
        int str = allLarge || (heapSizes & 1) != 0 ? 4 : 2;
        int guid = allLarge || (heapSizes & 2) != 0 ? 4 : 2;
        int blob = allLarge || (heapSizes & 4) != 0 ? 4 : 2;
        // A plain row index takes two bytes up to 65,535 rows and four from 65,536. Where a
        // pointer table can stand between, its row count matters too, because the index may refer
        // to that table instead.
        int Index(int table, int pointerTable = -1) =>
            allLarge || rows[table] >= 0x10000 || (pointerTable >= 0 && rows[pointerTable] >= 0x10000) ? 4 : 2;
        // A coded index keeps a table tag in its low bits, leaving 16 - tagBits for the row
        // number. With 2 tag bits, 16,383 rows in the largest listed table still fit two bytes;
        // 16,384 need four. Leaving a table out of the list can make the width too small and shift
        // every later offset.
        int Coded(int tagBits, ReadOnlySpan<int> of)
        {
            if (allLarge) return 4;
            int max = 0;
            foreach (int t in of) if (t >= 0) max = Math.Max(max, rows[t]);
            return max < 1 << (16 - tagBits) ? 2 : 4;
        }

        int typeDefOrRef = Coded(2, [TypeDef, TypeRef, TypeSpec]);
        int hasConstant = Coded(2, [Field, Param, Property]);
        int hasCustomAttribute = Coded(5, [MethodDef, Field, TypeRef, TypeDef, Param, InterfaceImpl, MemberRef, Module,
            DeclSecurity, Property, Event, StandAloneSig, ModuleRef, TypeSpec, Assembly, AssemblyRef, File, ExportedType,
            ManifestResource, GenericParam, GenericParamConstraint, MethodSpec]);
        int hasFieldMarshal = Coded(1, [Field, Param]);
        int hasDeclSecurity = Coded(2, [TypeDef, MethodDef, Assembly]);
        int memberRefParent = Coded(3, [TypeDef, TypeRef, ModuleRef, MethodDef, TypeSpec]);
        int hasSemantics = Coded(1, [Event, Property]);
        int methodDefOrRef = Coded(1, [MethodDef, MemberRef]);
        int memberForwarded = Coded(1, [Field, MethodDef]);
        // The tag width is set by the format, not by how many tables are listed: three bits here
        // for two tables, so the limit is 8,192 rows.
        int customAttributeType = Coded(3, [MethodDef, MemberRef]);
        int resolutionScope = Coded(2, [Module, ModuleRef, AssemblyRef, TypeRef]);

        // Row sizes of the tables stored before the assembly table, in table order.
        ReadOnlySpan<int> sizes =
        [
            2 + str + 3 * guid,                                              // Module
            resolutionScope + 2 * str,                                       // TypeRef
            4 + 2 * str + typeDefOrRef + Index(Field, FieldPtr) + Index(MethodDef, MethodPtr), // TypeDef
            Index(Field),                                                    // FieldPtr
            2 + str + blob,                                                  // Field
            Index(MethodDef),                                                // MethodPtr
            8 + str + blob + Index(Param, ParamPtr),                         // MethodDef
            Index(Param),                                                    // ParamPtr
            4 + str,                                                         // Param
            Index(TypeDef) + typeDefOrRef,                                   // InterfaceImpl
            memberRefParent + str + blob,                                    // MemberRef
            2 + hasConstant + blob,                                          // Constant
            hasCustomAttribute + customAttributeType + blob,                 // CustomAttribute
            hasFieldMarshal + blob,                                          // FieldMarshal
            2 + hasDeclSecurity + blob,                                      // DeclSecurity
            6 + Index(TypeDef),                                              // ClassLayout
            4 + Index(Field),                                                // FieldLayout
            blob,                                                            // StandAloneSig
            Index(TypeDef) + Index(Event, EventPtr),                         // EventMap
            Index(Event),                                                    // EventPtr
            2 + str + typeDefOrRef,                                          // Event
            Index(TypeDef) + Index(Property, PropertyPtr),                   // PropertyMap
            Index(Property),                                                 // PropertyPtr
            2 + str + blob,                                                  // Property
            2 + Index(MethodDef) + hasSemantics,                             // MethodSemantics
            Index(TypeDef) + 2 * methodDefOrRef,                             // MethodImpl
            str,                                                             // ModuleRef
            blob,                                                            // TypeSpec
            2 + memberForwarded + str + Index(ModuleRef),                    // ImplMap
            4 + Index(Field),                                                // FieldRVA
            8,                                                               // EncLog
            4,                                                               // EncMap
        ];
        // The table number is the index into sizes, so the list needs one entry for each number
        // below 0x20, in order, even for tables that are usually absent. A single Module row with
        // narrow indexes, for example, moves the position by 2 + 2 + 6 = 10 bytes.
        for (int t = 0; t < Assembly; t++) row += (long)rows[t] * sizes[t];

        // The assembly row: hash algorithm, four version parts, flags, public key, then the name.
        int assemblyRow = 16 + blob + 2 * str;
        if (row + assemblyRow > tables + tablesSize || !src.Read(row, b[..assemblyRow])) return false;
        // The version is set before the name is checked, so a false result can still carry one;
        // callers may use the out values only after true.
        version = new Version(BinaryPrimitives.ReadUInt16LittleEndian(b[4..]), BinaryPrimitives.ReadUInt16LittleEndian(b[6..]),
            BinaryPrimitives.ReadUInt16LittleEndian(b[8..]), BinaryPrimitives.ReadUInt16LittleEndian(b[10..]));
        int nameAt = 16 + blob;
        long nameIndex = str == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(b[nameAt..]) : BinaryPrimitives.ReadUInt16LittleEndian(b[nameAt..]);
        // Index 0 is the heap's empty string, which means the assembly has no name.
        if (nameIndex == 0 || nameIndex >= stringsSize) return false;

        // The name is a zero-ended UTF-8 string in the strings heap.
        Span<byte> text = stackalloc byte[512];
        // The read stops at the end of the heap, so the terminator must lie inside it. A name may
        // have at most 511 bytes, as the 512 include the zero.
        int length = (int)Math.Min(text.Length, stringsSize - nameIndex);
        if (!src.Read(strings + nameIndex, text[..length])) return false;
        int zero = text[..length].IndexOf((byte)0);
        // Rejects a missing terminator (-1) and an empty name (0) alike.
        if (zero <= 0) return false;
        // The strict decoder throws DecoderFallbackException, an ArgumentException, on invalid
        // UTF-8. A lenient one would put replacement characters into a name that ModuleRuntime
        // uses as a lookup key.
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(text[..zero]); }
        catch (ArgumentException) { return false; }
        return true;
    }
}
