/*
 * Turns the test list into bytes and back for DefaultSerializer, which keeps them as Base64 text.
 * Write lays down a header, a library record, an array header, a record for each element and an
 * end mark; the first test also carries the class description, and later ones point to it by id.
 * Read lets NrbfDecoder parse the bytes, checks the shape and copies the values by member name. It
 * reports refused data as FormatException, which DefaultSerializer.TryDecode catches.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Corvane.Platform.ABTest;

/// <summary>
/// The known-test list in the binary record format of MS-NRBF: a single-dimension array of class
/// records with the members name, group, version, state and isNubelExperiment. Reading goes
/// through a safe record reader that never creates a type from the data: anything but records
/// of that shape is refused as damaged.
/// </summary>
public static class TestRecords
{
    public const string TypeName = "Corvane.Platform.ABTestTest";
    public const string LibraryName = "Platform, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The order is part of the stored form: the type codes and the values in Write must follow it.
    /// Read requires all of these names, so adding one makes it refuse lists stored without it.
    /// </summary>
    private static readonly string[] Members = { "name", "group", "version", "state", "isNubelExperiment" };

    private enum Record : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
    }

    /// <summary>
    /// Typed as byte so that BinaryWriter emits one byte for each; int constants would take four.
    /// </summary>
    private const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypeClass = 4;
    private const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    public static byte[] Write(IReadOnlyList<ABTestTest?> tests)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            int nextId = 1;
            const int libraryId = 2, arrayId = 1;
            writer.Write((byte)Record.SerializedStreamHeader);
            // The root id names the array as the object the decoder returns; the header id and
            // format version 1.0 follow.
            writer.Write(arrayId);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);
            writer.Write((byte)Record.BinaryLibrary);
            writer.Write(libraryId);
            writer.Write(LibraryName);
            // Ids 1 and 2 belong to the array and the library, so objects start at 3. With no null
            // strings, the first test takes 3 and its strings 4 to 6, and the second test takes 7.
            nextId = 3;
            writer.Write((byte)Record.BinaryArray);
            writer.Write(arrayId);
            writer.Write((byte)0); // single dimension
            writer.Write(1);
            // The count includes null elements, which is why each of them still gets a record
            // below.
            writer.Write(tests.Count);
            writer.Write(BinaryTypeClass);
            writer.Write(TypeName);
            writer.Write(libraryId);
            int metadataId = 0;
            foreach (var test in tests)
            {
                if (test == null)
                {
                    writer.Write((byte)Record.ObjectNull);
                    continue;
                }
                int id = nextId++;
                if (metadataId == 0)
                {
                    metadataId = id;
                    writer.Write((byte)Record.ClassWithMembersAndTypes);
                    writer.Write(id);
                    writer.Write(TypeName);
                    writer.Write(Members.Length);
                    foreach (var member in Members) writer.Write(member);
                    // One code for each member, in Members order. Only the two primitives then
                    // need a further code: Int32 for version and Boolean for isNubelExperiment.
                    writer.Write(new[] { BinaryTypeString, BinaryTypeString, BinaryTypePrimitive, BinaryTypeString, BinaryTypePrimitive });
                    writer.Write(PrimitiveInt32);
                    writer.Write(PrimitiveBoolean);
                    writer.Write(libraryId);
                }
                else
                {
                    writer.Write((byte)Record.ClassWithId);
                    writer.Write(id);
                    writer.Write(metadataId);
                }
                // The values carry no names, so their order alone ties them to Members.
                WriteString(writer, test.name, ref nextId);
                WriteString(writer, test.group, ref nextId);
                writer.Write(test.version);
                WriteString(writer, test.state, ref nextId);
                writer.Write(test.isNubelExperiment);
            }
            writer.Write((byte)Record.MessageEnd);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// A string is an object with an id of its own, while a null takes none; passing the counter by
    /// ref lets the next object continue after it.
    /// </summary>
    private static void WriteString(BinaryWriter writer, string? value, ref int nextId)
    {
        if (value == null)
        {
            writer.Write((byte)Record.ObjectNull);
            return;
        }
        writer.Write((byte)Record.BinaryObjectString);
        writer.Write(nextId++);
        writer.Write(value);
    }

    /// <summary>The tests of a stored list; throws <see cref="FormatException"/> for anything but the expected records.</summary>
    public static ABTestTest[] Read(byte[] bytes)
    {
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream);
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            throw new FormatException("The stored test list is not readable: " + e.Message, e);
        }
        if (root is not SZArrayRecord<SerializationRecord> array)
            throw new FormatException("The stored test list is not a list of tests but " + root.RecordType);
        var tests = new List<ABTestTest>();
        foreach (var element in array.GetArray())
        {
            // Null elements are dropped, so a list of three with one null comes back as two tests.
            if (element == null || element.RecordType is SerializationRecordType.ObjectNull or SerializationRecordType.ObjectNullMultiple or SerializationRecordType.ObjectNullMultiple256) continue;
            if (element is not ClassRecord record || !Members.All(record.HasMember))
                throw new FormatException("The stored test list holds a record that is not a test");
            try
            {
                tests.Add(new ABTestTest
                {
                    name = record.GetString("name"),
                    group = record.GetString("group"),
                    version = record.GetInt32("version"),
                    state = record.GetString("state"),
                    isNubelExperiment = record.GetBoolean("isNubelExperiment"),
                });
            }
            catch (InvalidOperationException e)
            {
                // A member of the wrong type, such as a version held as text, ends up here, and
                // one such record refuses the whole list.
                throw new FormatException("The stored test list holds a test of another shape: " + e.Message, e);
            }
        }
        return tests.ToArray();
    }
}
