/*
 * Checks how AssetDatabase turns files in a content folder into shared objects: reading fields,
 * resolving references by path or GUID, caching, unloading, and reporting errors. Tests write
 * small files through ContentFolder, load them, and compare instances or the ContentException that
 * comes back. CtChannel.Log is static and records enable and disable calls in order, so it shows
 * how often and when an asset was started. The constructor clears it and resets the engine, which
 * stops one test's assets from being seen by the next.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class ContentLoadingTests : IDisposable
{
    private readonly ContentFolder m_Content;

    public ContentLoadingTests()
    {
        EngineRuntime.Reset();
        CtChannel.Log.Clear();
        // Opened after the reset, so the content path that it saves, and that Dispose puts back,
        // is the one in force after the reset.
        m_Content = new ContentFolder();
    }

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void Every_kind_of_field_reads_from_its_json_form()
    {
        // The channel and the scene are written before the load, because the references in
        // All.json are resolved to them.
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel", "m_Value": 5}""");
        m_Content.Write("Scenes/S.json", """{"$type": "Scene", "objects": []}""");
        m_Content.Write("Data/All.json", """
            // comments and trailing commas are allowed
            { "$type": "CtEverything", "name": "Everything",
              "m_Bool": true, "m_Int": -3, "m_Long": 9000000000, "m_Float": 0.5, "m_Double": 2.25, "m_Text": "hi",
              "m_Kind": "Gamma", "m_Flags": ["Scene", "Monsters"], "m_FlagsText": "Characters|Monsters",
              "m_V2": [1, 2], "m_V3": {"x": 1, "y": 2, "z": 3}, "m_V4": [1, 2, 3, 4],
              "m_Euler": [0, 90, 0], "m_Xyzw": [0, 0, 0, 1],
              "m_Html": "#FF000080", "m_Array": [0, 1, 0],
              "m_Mask": ["Player", "Monster"],
              "m_Array1": [1, 2, 3], "m_List": ["a", "b"], "m_Dict": {"x": 1}, "m_EnumDict": {"Beta": 1.5},
              "m_Nullable": 4, "m_NullableNull": null,
              "m_Pairs": [ {"Name": "menu", "Scene": {"$ref": "Data/Chan.json"}} ],
              "m_Shape": {"$type": "CtCircle", "m_Size": 1, "m_Radius": 2},
              "m_Range": {"m_Min": 1, "m_Max": 2},
              "m_Asset": {"$ref": "Data/Chan.json"},
              "m_SceneRef": "Scenes/S.json",
              "m_TypedRef": {"$ref": "Data/Chan.json"},
              "m_Private": "secret",
            }
            """);
        var a = AssetDatabase.Load<CtEverything>("Data/All.json");
        Assert.Equal("Everything", a.Name);
        Assert.True(a.m_Bool);
        // The long value, 9000000000, is beyond the range of a 32-bit integer, so reading it
        // through an int would fail here.
        Assert.Equal((-3, 9000000000L, 0.5f, 2.25, "hi"), (a.m_Int, a.m_Long, a.m_Float, a.m_Double, a.m_Text));
        Assert.Equal(CtKind.Gamma, a.m_Kind);
        Assert.Equal(CtFlags.Scene | CtFlags.Monsters, a.m_Flags);
        // Flags can be given as a JSON array of names or as one string with the names joined by a
        // bar.
        Assert.Equal(CtFlags.Characters | CtFlags.Monsters, a.m_FlagsText);
        Assert.Equal(new Vector2(1, 2), a.m_V2);
        Assert.Equal(new Vector3(1, 2, 3), a.m_V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), a.m_V4);
        // Three numbers are read as Euler angles in degrees and four as x, y, z, w. The angle
        // between the rotations is compared because rounding could break an exact match.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), a.m_Euler) < 0.01f);
        Assert.Equal(Quaternion.Identity, a.m_Xyzw);
        Assert.Equal(1f, a.m_Html.R);
        // The last hex pair is alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, a.m_Html.A, 3);
        // Three numbers give a colour with alpha 1.
        Assert.Equal(new Color(0, 1, 0, 1), a.m_Array);
        Assert.Equal(Layers.GetMask("Player", "Monster"), a.m_Mask.Value);
        Assert.Equal(new[] { 1, 2, 3 }, a.m_Array1);
        Assert.Equal(new[] { "a", "b" }, a.m_List);
        Assert.Equal(1, a.m_Dict["x"]);
        Assert.Equal(1.5f, a.m_EnumDict[CtKind.Beta]);
        Assert.Equal(4, a.m_Nullable);
        Assert.Null(a.m_NullableNull);
        var chan = AssetDatabase.Load<CtChannel>("Data/Chan.json");
        // References give the cached instance, so the one nested inside the pair list and the
        // direct field hold the same object as a separate load.
        Assert.Same(chan, a.m_Pairs[0].Scene);
        Assert.Same(chan, a.m_Asset);
        // The $type inside the value chooses the concrete class for the field, here CtCircle.
        Assert.Equal(2f, Assert.IsType<CtCircle>(a.m_Shape).m_Radius);
        Assert.Equal(2f, a.m_Range.m_Max);
        // Asset reference fields keep a GUID and not the object. One is written as a bare path and
        // the other as a $ref object, and both end as the GUID of the file.
        Assert.Equal(AssetDatabase.GetGuid("Scenes/S.json"), a.m_SceneRef.AssetGUID);
        Assert.Equal(AssetDatabase.GetGuid("Data/Chan.json"), a.m_TypedRef.AssetGUID);
        Assert.Equal("secret", a.Private);
    }

    [Fact]
    public void An_asset_is_loaded_once_shared_and_enabled_after_its_dependencies()
    {
        m_Content.Write("Data/Chan.json", """{"guid": "0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e", "$type": "CtChannel", "m_Value": 1}""");
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Channel": {"$ref": "0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e"}}""");
        var holder = AssetDatabase.Load<CtHolder>("Data/Holder.json");
        Assert.Same(AssetDatabase.Load<CtChannel>("Data/Chan.json"), holder.m_Channel);
        // Path and GUID lead to one cache entry. The log below therefore has a single enable, even
        // though the channel is requested four times, once through the holder.
        Assert.Same(holder.m_Channel, AssetDatabase.Load<CtChannel>("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e"));
        Assert.Equal(new[] { "enable Chan" }, CtChannel.Log);
        Assert.Equal("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e", AssetDatabase.GetGuid("Data/Chan.json"));
        Assert.Equal("Data/Chan.json", AssetDatabase.GetPath("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e"));
    }

    [Fact]
    public void The_guid_index_made_ahead_on_a_worker_finds_what_an_index_made_on_first_use_finds_and_files_written_after_it()
    {
        m_Content.Write("Data/Chan.json", """{"guid": "0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e", "$type": "CtChannel", "m_Value": 1}""");
        m_Content.Write("Data/Plain.json", """{"$type": "CtChannel", "m_Value": 2}""");
        // The index is started before Late.json is written, so the later lookup of the GUID ending
        // in 0f must also find files that this index may not hold.
        AssetDatabase.IndexContentAhead();
        m_Content.Write("Data/Late.json", """{"guid": "0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0f", "$type": "CtChannel", "m_Value": 3}""");

        Assert.Equal("Data/Chan.json", AssetDatabase.GetPath("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e"));
        Assert.Equal(1, AssetDatabase.Load<CtChannel>("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0e").m_Value);
        // Plain.json declares no GUID, so it is looked up by the one computed from its path.
        Assert.Equal(2, AssetDatabase.Load<CtChannel>(ContentCatalogue.PathGuid("Data/Plain.json")).m_Value);
        Assert.Equal(3, AssetDatabase.Load<CtChannel>("0b5c6f0e-1f2a-4b3c-8d4e-5f6a7b8c9d0f").m_Value);
    }

    [Fact]
    public void A_file_without_a_guid_has_a_stable_one_made_from_its_path()
    {
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel"}""");
        var guid = AssetDatabase.GetGuid("Data/Chan.json")!;
        // 32 hex digits and 4 hyphens, the usual text form of a GUID.
        Assert.Equal(36, guid.Length);
        Assert.Equal(guid, ContentCatalogue.PathGuid("Data/Chan.json"));
        Assert.Same(AssetDatabase.Load<CtChannel>("Data/Chan.json"), AssetDatabase.Load<CtChannel>(guid));
    }

    [Fact]
    public void Binary_and_text_files_load_by_reference()
    {
        m_Content.WriteBytes("Audio/beep.wav", new byte[] { 1, 2, 3 });
        m_Content.Write("Text/help.txt", "hello");
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Blob": {"$ref": "Audio/beep.wav"}, "m_Text": {"$ref": "Text/help.txt"}}""");
        var h = AssetDatabase.Load<CtHolder>("Data/Holder.json");
        // Three arbitrary bytes are no playable sound, yet they come back unchanged: the file is
        // loaded as raw data and is not decoded.
        Assert.Equal(new byte[] { 1, 2, 3 }, h.m_Blob!.Bytes);
        Assert.Equal("hello", h.m_Text!.Text);
    }

    [Fact]
    public void A_broken_dependency_keeps_nothing_of_the_load()
    {
        m_Content.Write("Data/Good.json", """{"$type": "CtChannel"}""");
        // The good reference stands before the missing one, so the channel has already been read
        // when the load fails and has to be dropped again.
        m_Content.Write("Data/Bad.json", """{"$type": "CtHolder", "m_Channel": {"$ref": "Data/Good.json"}, "m_Text": {"$ref": "Text/missing.txt"}}""");
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<CtHolder>("Data/Bad.json"));
        // For a missing file the error names the asset that refers to it and the field holding the
        // reference, which is where the content has to be corrected.
        Assert.Equal("Data/Bad.json", e.File);
        Assert.Equal("m_Text", e.FieldPath);
        Assert.Empty(CtChannel.Log); // Good.json was read but never enabled
        Assert.False(AssetDatabase.IsLoaded("Data/Good.json"));
        Assert.False(AssetDatabase.IsLoaded("Data/Bad.json"));
    }

    [Fact]
    public void Assets_may_refer_to_each_other_in_a_cycle()
    {
        m_Content.Write("Data/A.json", """{"$type": "CtBrain", "m_Child": {"$ref": "Data/B.json"}}""");
        m_Content.Write("Data/B.json", """{"$type": "CtBrain", "m_Child": {"$ref": "Data/A.json"}}""");
        var a = AssetDatabase.Load<CtBrain>("Data/A.json");
        // The reference from B back to A must get the same A that is being loaded; a fresh load
        // for it would never end.
        Assert.Same(a, a.m_Child!.m_Child);
    }

    [Fact]
    public void Unload_runs_the_disable_step_and_the_next_load_reads_the_file_again()
    {
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel", "m_Value": 1}""");
        var first = AssetDatabase.Load<CtChannel>("Data/Chan.json");
        AssetDatabase.Unload(first);
        // The file changes between the loads, so the value 2 can only come from reading it again
        // and not from the cache.
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel", "m_Value": 2}""");
        var second = AssetDatabase.Load<CtChannel>("Data/Chan.json");
        Assert.NotSame(first, second);
        Assert.Equal(2, second.m_Value);
        Assert.Equal(new[] { "enable Chan", "disable Chan", "enable Chan" }, CtChannel.Log);
    }

    [Fact]
    public void LoadAsync_completes_on_a_later_frame_and_reports_failure_on_the_handle()
    {
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel"}""");
        var host = new HeadlessHost();
        var ok = AssetDatabase.LoadAsync<CtChannel>("Data/Chan.json");
        var bad = AssetDatabase.LoadAsync<CtChannel>("Data/Nope.json");
        // The handle is still pending right after the call; results appear once the host runs a
        // frame.
        Assert.False(ok.IsDone);
        host.Step();
        Assert.Equal(AsyncStatus.Succeeded, ok.Status);
        Assert.NotNull(ok.Result);
        // A missing file does not throw from LoadAsync or from the step. The failure is left on
        // the handle as status, error and a faulted task.
        Assert.Equal(AsyncStatus.Failed, bad.Status);
        Assert.IsType<ContentException>(bad.Error);
        Assert.True(bad.Task.IsFaulted);
    }

    [Fact]
    public void Paths_outside_the_content_folder_are_refused()
    {
        // The file really exists and is valid, so the refusals below are about its location. The
        // content root lies directly in the temp folder, so one step up reaches it; the second
        // call tries the absolute path.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside.json"), """{"$type": "CtChannel"}""");
        Assert.Throws<ContentException>(() => AssetDatabase.Load<CtChannel>("../outside.json"));
        Assert.Throws<ContentException>(() => AssetDatabase.Load<CtChannel>(Path.Combine(Path.GetTempPath(), "outside.json")));
    }

    [Fact]
    public void Images_load_as_textures_and_bad_images_name_the_file()
    {
        // The header alone is enough, as width and height are read from it and no pixel data is
        // needed.
        m_Content.WriteBytes("Textures/icon.png", ContentFolder.PngHeader(64, 32));
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Icon": {"$ref": "Textures/icon.png"}, "m_AnyTexture": {"$ref": "Textures/icon.png"}}""");
        var h = AssetDatabase.Load<CtHolder>("Data/Holder.json");
        Assert.Equal((64, 32), (h.m_Icon!.Width, h.m_Icon.Height));
        Assert.Equal("Textures/icon.png", h.m_Icon.SourcePath);
        // Two fields refer to the image, and both must get one shared texture.
        Assert.Same(h.m_Icon, h.m_AnyTexture);

        m_Content.Write("Textures/fake.png", "not an image");
        m_Content.Write("Data/Bad.json", """{"$type": "CtHolder", "m_Icon": {"$ref": "Textures/fake.png"}}""");
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<CtHolder>("Data/Bad.json"));
        // Here the error names the image itself and not the asset that refers to it, unlike the
        // missing file case: the file was found but its content is wrong.
        Assert.Equal("Textures/fake.png", e.File);
        Assert.Contains("not a PNG or JPEG", e.Problem);
    }

    [Fact]
    public void A_plain_object_file_is_one_shared_asset_that_copies_keep()
    {
        m_Content.Write("Data/Table.json", """{"$type": "CtTable", "m_Rows": [1, 2]}""");
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Table": {"$ref": "Data/Table.json"}}""");
        m_Content.Write("Templates/User.json", """{"$type": "Template", "root": {"components": [{"$type": "CtTableUser", "m_Table": {"$ref": "Data/Table.json"}}]}}""");
        var table = AssetDatabase.Load<CtHolder>("Data/Holder.json").m_Table!;
        Assert.Equal(new[] { 1f, 2f }, table.m_Rows);
        // Loading a template as a component type gives the component on its root. Instantiate
        // copies that component, but the table has a file of its own and so stays the same
        // instance that the holder got.
        var user = EngineObject.Instantiate(AssetDatabase.Load<CtTableUser>("Templates/User.json"));
        Assert.Same(table, user.m_Table);
    }

    [Fact]
    public void An_interface_field_takes_an_asset_that_implements_it()
    {
        m_Content.Write("Data/Chan.json", """{"$type": "CtChannel"}""");
        m_Content.Write("Data/Holder.json", """{"$type": "CtHolder", "m_Source": {"$ref": "Data/Chan.json"}}""");
        Assert.Same(AssetDatabase.Load<CtChannel>("Data/Chan.json"), AssetDatabase.Load<CtHolder>("Data/Holder.json").m_Source);
        // An interface also works as the type asked for in a direct load, and gives the same
        // cached object.
        Assert.Same(AssetDatabase.Load<CtChannel>("Data/Chan.json"), AssetDatabase.Load<ICtSource>("Data/Chan.json"));
        // Holder.json is a valid asset, but CtHolder is not an ICtSource, so the load fails with
        // the type that the field wants in its message.
        m_Content.Write("Data/Bad.json", """{"$type": "CtHolder", "m_Source": {"$ref": "Data/Holder.json"}}""");
        Assert.Contains("wants a ICtSource", Assert.Throws<ContentException>(() => AssetDatabase.Load<CtHolder>("Data/Bad.json")).Problem);
    }
}
