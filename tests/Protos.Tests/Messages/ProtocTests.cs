/*
 * Uses the protoc compiler as a second, independent implementation to check the generated classes
 * against the .proto files. Find looks for the compiler in the local NuGet package folder and for
 * the proto folder above the test output; Found keeps the outcome for all cases. Each case then
 * calls Run twice, once to decode our bytes to text and once to encode that text to bytes. Where a
 * tool or folder is missing, the cases are skipped with the reason Find gave.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Protos.V1;

namespace Protos.Tests.Messages;

/// <summary>Golden bytes cross-checked with protoc against our own .proto files.</summary>
public class ProtocTests
{
    private sealed record Tool(string Protoc, string Include, string ProtoRoot);

    /// <summary>
    /// The search touches the disk, so it runs once, on first use. A null Tool means not found, and
    /// Reason is filled only then.
    /// </summary>
    private static readonly Lazy<(Tool? Tool, string Reason)> Found = new(Find);

    private static (Tool?, string) Find()
    {
        // An empty variable counts as unset and falls back to the default folder under the user
        // profile.
        string nugetRoot = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env
            ? env
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string toolsDir = Path.Combine(nugetRoot, "grpc.tools");
        if (!Directory.Exists(toolsDir)) return (null, $"no Grpc.Tools package under {nugetRoot}");

        string platform = (OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux") + "_" +
            (RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "arm64" : RuntimeInformation.OSArchitecture == Architecture.X86 ? "x86" : "x64");
        string exe = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        // Goes through the versions in descending text order and takes the first that has both the
        // compiler for this platform and the include folder.
        foreach (var version in Directory.GetDirectories(toolsDir).OrderByDescending(d => d, StringComparer.Ordinal))
        {
            string protoc = Path.Combine(version, "tools", platform, exe);
            string include = Path.Combine(version, "build", "native", "include");
            if (!File.Exists(protoc) || !Directory.Exists(include)) continue;
            // Climbs from the test output towards the drive root until a parent contains
            // src/Protos/proto. Failing that, the search ends at once, since another compiler
            // version would not change the result.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string root = Path.Combine(dir.FullName, "src", "Protos", "proto");
                if (Directory.Exists(root)) return (new Tool(protoc, include, root), "");
            }
            return (null, "the src/Protos/proto folder was not found above the test output");
        }
        return (null, $"no protoc for {platform} in {toolsDir}");
    }

    /// <summary>
    /// Feeds input to protoc and returns its output: hex pairs for "encode", text for "decode".
    /// </summary>
    private static string Run(Tool tool, string mode, string fullName, string file, byte[] input)
    {
        var start = new ProcessStartInfo(tool.Protoc)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add($"--{mode}={fullName}");
        start.ArgumentList.Add($"--proto_path={tool.ProtoRoot}");
        start.ArgumentList.Add($"--proto_path={tool.Include}");
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.BaseStream;
        var output = new MemoryStream();
        // Both output pipes are drained before any input is written. Otherwise protoc could block
        // on a full pipe while this side blocks on writing to it.
        var reading = stdout.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; protoc reads until then, so without this it would wait
        // until the timeout.
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(30_000), "protoc did not finish");
        // The process can exit before the copy has finished, so output is complete only after this
        // wait.
        reading.Wait();
        Assert.True(process.ExitCode == 0, $"protoc failed: {errors.Result}");
        // Carriage returns are removed so that Windows line ends match the \n in the expected
        // texts.
        return mode == "encode" ? Hex.Of(output.ToArray()) : System.Text.Encoding.UTF8.GetString(output.ToArray()).Replace("\r", "");
    }

    /// <summary>
    /// Text is protoc's text format: fields by number, two spaces per level, and an empty
    /// sub-message as a pair of braces on two lines. File is relative to the proto root.
    /// </summary>
    public static readonly Dictionary<string, (Func<IMessage> Build, string File, string Text)> Cases = new()
    {
        ["quest row"] = (() => new PlayerQuest { QuestId = "q1", Progress = 3, State = "Claimed" }, "player_quest.proto",
            "QuestId: \"q1\"\nProgress: 3\nState: \"Claimed\"\n"),
        ["player with two-byte tags and a skipped tutorial"] = (() => new Player { TutorialState = -1, RaidCount = 2, OrderBoardDailyResetAtUnixTimeSeconds = 1 }, "player.proto",
            "tutorialState: -1\nraidCount: 2\norderBoardDailyResetAtUnixTimeSeconds: 1\n"),
        ["emptied merge cell"] = (() => new PlayerMergeBoardUpdateRequest
        {
            Changes = { new MergeBoardChange { Position = new Point { X = 3, Y = 2 }, Delete = true } },
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest(),
        }, "player_mergeboard_update_request.proto",
            "Changes {\n  Position {\n    x: 3\n    y: 2\n  }\n  Delete: true\n}\nDiscoveredMaterial {\n}\n"),
        ["map level"] = (() => new PlayerMapLocation { MapLocationId = "z", LocationType = MapLocationType.Level }, "player_map_location.proto",
            "MapLocationId: \"z\"\nLocationType: LEVEL\n"),
        ["restock row"] = (() => new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "0", LootDataType = 1, LootDataKey = "k", LootDataValue = "v" }, "zone_loot_data_update_request.proto",
            "ZoneID: \"0\"\nLootDataType: 1\nLootDataKey: \"k\"\nLootDataValue: \"v\"\n"),
        ["configs request"] = (() => new GetConfigsArgs { Id = "i", Configs = { new ConfigSpec { Name = "player" } } }, "protos/get_configs_args.proto",
            "id: \"i\"\nconfigs {\n  name: \"player\"\n}\n"),
        ["profile"] = (() => new Protos.V1.PlayerProfile { AccountId = "a", Username = "b", CustomFields = ByteString.CopyFromUtf8("{}") }, "protos/player_profile.proto",
            "account_id: \"a\"\nusername: \"b\"\ncustom_fields: \"{}\"\n"),
        ["login payload"] = (() => new Intermediate { Values = { Google.Protobuf.WellKnownTypes.Any.Pack(new BaseResponse { Code = "ok" }) } }, "cluster/hooks/protos/intermediate.proto",
            "values {\n  type_url: \"type.googleapis.com/protos.BaseResponse\"\n  value: \"\\n\\002ok\"\n}\n"),
    };

    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public void Protoc_reads_our_bytes_as_the_same_message_and_writes_the_same_bytes(string name)
    {
        var (tool, reason) = Found.Value;
        Skip.If(tool is null, $"protoc cross-check skipped: {reason}");
        var (build, file, text) = Cases[name];
        var message = build();

        Assert.Equal(text, Run(tool!, "decode", message.Descriptor.FullName, file, message.ToByteArray()));
        // Encodes the expected text, not the decoded output, so this direction does not rest on
        // the one before.
        Assert.Equal(Hex.Of(message), Run(tool!, "encode", message.Descriptor.FullName, file, System.Text.Encoding.UTF8.GetBytes(text)));
    }
}
