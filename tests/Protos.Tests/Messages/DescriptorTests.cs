/*
 * Compares the compiled protobuf descriptors and their C# classes with the schema tables in
 * Schema. File and message names feed the theories, and each test looks up its table entry,
 * resolves the matching descriptor and checks the two against each other, down to field types,
 * property names and constants. A reverse check scans the assembly, so that a generated file
 * missing from the tables also fails. A change to the schema therefore has to be made in the
 * tables as well as in the generated code, and in the fixed counts where those are affected.
 */
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Protos.Tests.Messages;

/// <summary>Every schema file, message, nesting and field exists exactly as the wire schema lists it.</summary>
public class DescriptorTests
{
    /// <summary>
    /// Rows hold plain strings, and the tests look the entries up again by path or full name.
    /// </summary>
    public static IEnumerable<object[]> AllFiles =>
        Schema.Files.Select(f => new object[] { f.Family, f.Path });

    public static IEnumerable<object[]> AllMessages =>
        Schema.Files.SelectMany(f => f.Messages).Select(m => new object[] { m.Family, m.FullName });

    [Fact]
    public void Sdk_and_game_sets_have_the_listed_sizes()
    {
        var sdk = Schema.Files.Where(f => Schema.SdkFamilies.Contains(f.Family)).ToList();
        var game = Schema.Files.Where(f => Schema.GameFamilies.Contains(f.Family)).ToList();
        // The totals guard the tables themselves: an entry dropped from them would otherwise
        // simply stop being tested.
        Assert.Equal(41, sdk.Count);
        Assert.Equal(45, sdk.Sum(f => f.Messages.Count));
        Assert.Equal(56, game.Count);
        Assert.Equal(65, game.Sum(f => f.Messages.Count));
        Assert.Equal(1, game.Sum(f => f.Enums.Count));
        Assert.All(game, f => Assert.Equal("protos", f.Package));
    }

    [Fact]
    public void The_assembly_holds_no_schema_file_beyond_the_listed_ones()
    {
        // Generated file holders are recognised by a type name ending in "Reflection" plus a
        // public static Descriptor property of type FileDescriptor; a type without that property
        // yields null and is filtered out. Files under "transport/" are exempt. Both sides are
        // sorted ordinally, since the order of types in the assembly carries no meaning here.
        var generated = Schema.ProtosAssembly.GetTypes()
            .Where(t => t.Name.EndsWith("Reflection", StringComparison.Ordinal))
            .Select(t => t.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static))
            .Where(p => p?.PropertyType == typeof(FileDescriptor))
            .Select(p => ((FileDescriptor)p!.GetValue(null)!).Name)
            .Where(name => !name.StartsWith("transport/", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(Schema.Files.Select(f => f.Path).OrderBy(n => n, StringComparer.Ordinal), generated);
    }

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void File_descriptor_matches_the_schema(string family, string path)
    {
        _ = family;
        var entry = Schema.File(path);
        var fd = Schema.FileDescriptor(entry);

        Assert.Equal(path, fd.Name);
        Assert.Equal(entry.Package, fd.Package);
        Assert.Equal("proto3", fd.ToProto().Syntax);
        // Sequences are compared, so imports must be listed in the order in which the file
        // declares them; the same goes for messages and enums below.
        Assert.Equal(entry.Imports, fd.Dependencies.Select(d => d.Name));

        var topLevel = entry.Messages.Where(m => !m.IsNested).ToList();
        Assert.Equal(topLevel.Select(m => m.FullName), fd.MessageTypes.Select(m => m.FullName));
        foreach (var outer in fd.MessageTypes)
        {
            // The trailing dot keeps an outer message from claiming the nested types of another
            // whose name merely starts the same way. NestedTypes holds direct children only, so
            // the comparison fits a schema nested one level deep.
            var nested = entry.Messages.Where(m => m.IsNested && m.FullName.StartsWith(outer.FullName + ".", StringComparison.Ordinal));
            Assert.Equal(nested.Select(m => m.FullName), outer.NestedTypes.Select(n => n.FullName));
            Assert.Empty(outer.EnumTypes);
            Assert.Empty(outer.Oneofs);
        }

        Assert.Equal(entry.Enums.Select(e => e.FullName), fd.EnumTypes.Select(e => e.FullName));
        // Zip stops at the shorter sequence without complaint; the name comparison just before it
        // guarantees equal lengths.
        foreach (var (enumEntry, ed) in entry.Enums.Zip(fd.EnumTypes))
        {
            Assert.Equal(enumEntry.Values, ed.Values.Select(v => (v.Name, v.Number)));
            Assert.Equal(Schema.Namespace(entry.Package) + "." + ed.Name, ed.ClrType.FullName);
        }
        Assert.Empty(fd.Services);
        Assert.Empty(fd.Extensions.UnorderedExtensions);
        if (family == "account-recovery")
            Assert.False(string.IsNullOrEmpty(fd.ToProto().Options?.GoPackage)); // the one file option of these files
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void Message_class_and_fields_match_the_schema(string family, string fullName)
    {
        var entry = Schema.Messages[fullName];
        var md = Schema.Descriptor(entry);
        var type = md.ClrType;

        Assert.Equal(fullName, md.FullName);
        Assert.Equal(entry.ClrFullName, type.FullName);
        Assert.Equal(entry.File.Path, md.File.Name);
        Assert.True(type.IsSealed);
        Assert.True(typeof(IBufferMessage).IsAssignableFrom(type));
        Assert.True(typeof(IDeepCloneable<>).MakeGenericType(type).IsAssignableFrom(type));
        Assert.True(typeof(IEquatable<>).MakeGenericType(type).IsAssignableFrom(type));
        Assert.NotNull(type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static));

        // The table has to list fields in ascending number order, because the descriptor is read
        // that way.
        Assert.Equal(entry.Fields.Select(f => f.Number), md.Fields.InFieldNumberOrder().Select(f => f.FieldNumber));
        foreach (var f in entry.Fields)
        {
            var fd = md.FindFieldByNumber(f.Number);
            Assert.Equal(f.Name, fd.Name);
            Assert.Equal(f.Repeated, fd.IsRepeated);
            Assert.Null(fd.ContainingOneof); // plain proto3 singular: no presence
            Assert.False(fd.IsMap);
            Assert.Equal(f.Deprecated, fd.GetOptions()?.Deprecated ?? false);
            switch (f.Type)
            {
                case "string": Assert.Equal(FieldType.String, fd.FieldType); break;
                case "bytes": Assert.Equal(FieldType.Bytes, fd.FieldType); break;
                case "bool": Assert.Equal(FieldType.Bool, fd.FieldType); break;
                case "int32": Assert.Equal(FieldType.Int32, fd.FieldType); break;
                case "int64": Assert.Equal(FieldType.Int64, fd.FieldType); break;
                case "uint32": Assert.Equal(FieldType.UInt32, fd.FieldType); break;
                // For any other type the table holds a full name: messages are matched through
                // Type, enums through EnumName.
                default:
                    if (f.IsEnum)
                    {
                        Assert.Equal(FieldType.Enum, fd.FieldType);
                        Assert.Equal(f.EnumName, fd.EnumType.FullName);
                    }
                    else
                    {
                        Assert.Equal(FieldType.Message, fd.FieldType);
                        Assert.Equal(f.Type, fd.MessageType.FullName);
                    }
                    break;
            }
            // Protobuf derives the JSON name by turning the field name into lowerCamelCase.
            // Equality therefore needs names already in that form or an explicit json_name.
            if (Schema.GameFamilies.Contains(family))
                Assert.Equal(f.Name, fd.JsonName);

            var property = type.GetProperty(f.PropertyName, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(property != null, $"{type.Name}.{f.PropertyName} missing");
            // Repeated properties have no setter; callers fill the existing list instead.
            Assert.Equal(!f.Repeated, property!.CanWrite);
            Assert.Equal(f.PropertyName, fd.PropertyName);

            var constant = type.GetField(f.PropertyName + "FieldNumber", BindingFlags.Public | BindingFlags.Static);
            // IsLiteral requires a true const, whose value can be read from metadata without
            // running the class.
            Assert.True(constant is { IsLiteral: true }, $"{type.Name}.{f.PropertyName}FieldNumber missing");
            Assert.Equal(f.Number, (int)constant!.GetRawConstantValue()!);
        }

        // A reserved range in the descriptor excludes its end, so start 5 and end 7 expand to 5
        // and 6.
        var reserved = md.ToProto().ReservedRange.SelectMany(r => Enumerable.Range(r.Start, r.End - r.Start));
        Assert.Equal(entry.Reserved, reserved);
    }

    [Fact]
    public void Server_error_payload_shares_the_protos_package()
    {
        Assert.Equal("protos.Error", Error.Descriptor.FullName);
        var metadata = Error.Descriptor.FindFieldByNumber(3);
        Assert.True(metadata.IsMap);
        Assert.Equal(["code", "msg", "metadata"], Error.Descriptor.Fields.InFieldNumberOrder().Select(f => f.Name));
        var error = new Error { Code = "c", Msg = "m", Metadata = { ["k"] = "v" } };
        // A map entry is written as a nested message with the key as field 1 and the value as
        // field 2: after 1A 06 come 0A 01 6B for "k" and 12 01 76 for "v". A single entry keeps
        // the bytes independent of map order.
        Assert.Equal("0A 01 63 12 01 6D 1A 06 0A 01 6B 12 01 76", Hex.Of(error));
        Assert.Equal(error, Error.Parser.ParseFrom(error.ToByteArray()));
    }

    [Fact]
    public void Nested_classes_sit_in_the_Types_holder_of_their_outer_class()
    {
        // The Types class exists only in C#; the protobuf full name goes straight from the outer
        // message to the nested one.
        Assert.Equal("protos.PlayerBlueprintsResponse.BlueprintItem", PlayerBlueprintsResponse.Types.BlueprintItem.Descriptor.FullName);
        // Index is the zero-based position within the parent, so 0 is the first nested message
        // here and 1 the second message of its file below.
        Assert.Equal(0, PlayerBlueprintsResponse.Types.BlueprintItem.Descriptor.Index);
        Assert.Same(PlayerBlueprintsResponse.Descriptor, PlayerBlueprintsResponse.Types.BlueprintItem.Descriptor.ContainingType);
        Assert.Equal(1, Protos.V1.ConfigSpec.Descriptor.Index);
        Assert.Equal(1, Protos.V1.Config.Descriptor.Index);
        Assert.Equal(MapLocationType.Level, (MapLocationType)1);
        // An unset enum field reads as the value numbered zero, so Zone is what a location without
        // a type reports.
        Assert.Equal(MapLocationType.Zone, default(MapLocationType));
    }

    [Fact]
    public void Repeated_field_codecs_are_named_after_their_fields()
    {
        // Returns null when no private static field has the given name, so the assertions below
        // test the names themselves. The middle part is the field name in lowerCamelCase.
        static object? Codec(Type t, string name) =>
            t.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
        Assert.NotNull(Codec(typeof(Protos.V1.GetProfilesArgs), "_repeated_accountIds_codec"));
        Assert.NotNull(Codec(typeof(Protos.V1.GetProfilesResponse), "_repeated_profiles_codec"));
        Assert.NotNull(Codec(typeof(Player), "_repeated_unlockedCharacters_codec"));
        Assert.NotNull(Codec(typeof(PlayerMergeBoardUpdateRequest), "_repeated_changes_codec"));
    }
}
