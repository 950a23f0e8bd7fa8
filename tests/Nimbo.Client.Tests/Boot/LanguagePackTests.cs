/*
 * Tests the language pack manager against a running dev server: marking packs as wanted, checking,
 * downloading and verifying their files, measuring what is missing, and the permission for mobile
 * data. A test builds its own LanguagePackRig, starts an operation and steps frames until the
 * manager is no longer busy, because transfers run on a worker while the manager moves on with the
 * frames. It then compares the reported states in order, the requests the server saw and the files
 * on disk. Faults set on the rig's server play the broken network.
 */
using System.Text.RegularExpressions;
using Nimbo.Client.Tests.Net;
using Nimbo.Dev;
using Nimbo.Engine;
using Quillon;
using Tessarin;
using static Nimbo.Client.Tests.Boot.LanguagePackContent;
using static Tessarin.PacketLoadState;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// The content is published once and shared by the class, so a test that needs a different pack
/// list serves it from another folder or from content of its own. The collection keeps the tests
/// from running side by side, as the preferences, the registered managers and the server address
/// are static.
/// </summary>
[Collection("World")]
public sealed class LanguagePackTests(LanguagePackContent packs) : IClassFixture<LanguagePackContent>
{
    /// <summary>
    /// A language id and one of these types together pick a pack: 3 with Voice is "encvpacket", 4
    /// with Picture is "jppicpacket".
    /// </summary>
    private const int Voice = SplitPacketManager.CvPacketType, Picture = SplitPacketManager.PicPacketType;

    /// <summary>
    /// Each rig starts its own server, so faults and recorded requests do not carry over from one
    /// test to the next.
    /// </summary>
    private LanguagePackRig Rig(bool updateMode = true) => new(packs.Content, updateMode);

    /// <summary>
    /// Compares the bytes and not just the presence, so a stale or damaged copy at the right path
    /// fails too.
    /// </summary>
    private static void AssertInstalled(LanguagePackRig rig, params PackFile[] files)
    {
        foreach (PackFile file in files) Assert.Equal(file.Bytes, File.ReadAllBytes(rig.Data(file.Path)));
    }

    // ---- marks ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_run_wants_the_picture_pack_of_the_current_language_when_updates_are_on(bool updateMode)
    {
        using LanguagePackRig rig = Rig(updateMode);
        // InitPacket picks the pack by the current language, so the preference has to be set
        // first; 4 leads to "jppicpacket".
        Preferences.SetInt(LanguageTool.GameLanguageKey, 4);

        rig.Packs.InitPacket();

        Assert.Equal(updateMode ? 1 : 0, SplitPacketManager.GetOpenGameCheckValue());
        Assert.Equal(updateMode ? 1 : 0, SplitPacketManager.GetPlayerPrefabs("jppicpacket"));
        Assert.Equal(updateMode ? [OtherPacket.JpPicPacket] : [], SplitPacketManager.GetAllNeedLoadPackets());
        // The answer is the reverse of the mark: once InitPacket has marked the pack, it no longer
        // counts as needing a download.
        Assert.Equal(!updateMode, SplitPacketManager.CheckPicNeedDownLoad(4));
    }

    /// <summary>
    /// Language 3 has a voice and a picture pack, while 0 and 6 need neither. An absent key acts
    /// like 0, and a nonzero value such as 7 acts like 1. The voice key has no effect on the
    /// picture pack's answer.
    /// </summary>
    [Theory]
    [InlineData(3, null, true, true)]
    [InlineData(3, 0, true, true)]
    [InlineData(3, 1, false, true)]
    [InlineData(3, 7, false, true)]
    [InlineData(0, null, false, false)]
    [InlineData(6, null, false, false)]
    public void A_voice_pack_needs_a_download_while_its_key_is_absent_or_zero(int language, int? voiceKey, bool needed, bool pictureNeeded)
    {
        using LanguagePackRig rig = Rig();
        if (voiceKey is int value) Preferences.SetInt("encvpacket", value);

        Assert.Equal(needed, SplitPacketManager.CheckCvNeedDownLoad(language));
        Assert.Equal(pictureNeeded, SplitPacketManager.CheckPicNeedDownLoad(language));
        // CheckNeedDownLoad reads the same key the other way round: with 1 or 7 it is true while
        // CheckCvNeedDownLoad is false.
        Assert.Equal(voiceKey is int v && v != 0, SplitPacketManager.CheckNeedDownLoad(OtherPacket.EnCvPacket));
    }

    // ---- downloads -----------------------------------------------------------------------------

    [Fact]
    public void A_voice_pack_is_checked_downloaded_and_verified_file_by_file_without_being_marked()
    {
        using LanguagePackRig rig = Rig();

        // The call only starts the work and returns with the manager busy; fetching the list,
        // checking and transferring happen while frames are stepped.
        rig.Packs.ExecuteDownLoad(3, Voice);
        Assert.True(rig.Packs.IsBusying());
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        AssertInstalled(rig, EnVoiceA, EnVoiceB);
        Assert.Equal(OtherPacket.EnCvPacket, rig.Packs.CurrentPacket);
        // Each file is requested once with its listed MD5 as the version. The list has no MD5 to
        // go by and carries a 14-digit time stamp.
        foreach (PackFile file in new[] { EnVoiceA, EnVoiceB })
            Assert.Equal(["v=" + file.Md5], rig.RequestsOf(file.Path).Select(r => r.Query));
        Assert.Empty(rig.RequestsOf(KrVoiceA.Path));
        Assert.Matches(@"^v=\d{14}$", rig.RequestsOf("otherPacket.txt").Single().Query);
        Assert.Equal(0, rig.Packs.GetCvPacketSize(3));
        // Unlike a picture pack, a downloaded voice pack leaves no mark, so it does not appear
        // among the wanted packs.
        Assert.Equal(0, SplitPacketManager.GetOpenGameCheckValue());
        Assert.Empty(SplitPacketManager.GetAllNeedLoadPackets());
        // A transfer writes to a ".download" name beside the target; none may be left once the
        // file is in place.
        Assert.False(File.Exists(rig.Data(EnVoiceB.Path) + ".download"));
    }

    [Fact]
    public void A_picture_pack_is_marked_wanted_so_the_hot_update_keeps_it()
    {
        using LanguagePackRig rig = Rig();

        rig.Packs.ExecuteDownLoad(4, Picture);
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        AssertInstalled(rig, JpPicture);
        // The download sets the mark by itself here, as InitPacket was not called.
        Assert.Equal(1, SplitPacketManager.GetOpenGameCheckValue());
        Assert.Equal([OtherPacket.JpPicPacket], SplitPacketManager.GetAllNeedLoadPackets());
    }

    [Fact]
    public void A_pack_whose_files_are_all_present_goes_from_the_check_to_free_without_a_download()
    {
        using LanguagePackRig rig = Rig();
        rig.Install(EnVoiceA);
        rig.Install(EnVoiceB);

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        // Both installed files match their listed MD5, so there is nothing to fetch and the states
        // Loading and LoadOver are skipped.
        Assert.Equal([LoadResCheck, LoadFree], rig.States);
        Assert.Empty(rig.RequestsOf(EnVoiceA.Path));
        Assert.Empty(rig.RequestsOf(EnVoiceB.Path));
    }

    [Fact]
    public void Only_the_missing_or_changed_files_are_fetched_and_a_changed_copy_is_replaced()
    {
        using LanguagePackRig rig = Rig();
        rig.Install(EnVoiceA);
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Data(EnVoiceB.Path))!);
        // Being present is not enough: the bytes differ from the listed MD5, so this file is
        // fetched while the matching EnVoiceA is left alone.
        File.WriteAllText(rig.Data(EnVoiceB.Path), "an older copy");

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        Assert.Empty(rig.RequestsOf(EnVoiceA.Path));
        Assert.Single(rig.RequestsOf(EnVoiceB.Path));
        AssertInstalled(rig, EnVoiceA, EnVoiceB);
    }

    [Fact]
    public void A_file_failing_its_MD5_is_fetched_again_alone_with_a_time_stamp()
    {
        using LanguagePackRig rig = Rig();
        // Times = 1 damages the first answer only, so the second pass receives the good bytes.
        rig.Server.SetFault("/" + LanguagePackRig.Folder + EnVoiceB.Path, Fault.Corrupt with { Times = 1 });
        using var log = new LogCapture();

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadOverAndResError, Loading, LoadOver, LoadFree], rig.States);
        Assert.Single(rig.RequestsOf(EnVoiceA.Path));
        List<RequestRecord> second = rig.RequestsOf(EnVoiceB.Path);
        Assert.Equal(2, second.Count);
        // The first request is versioned by MD5 and the repeat by time stamp, so the repeat goes
        // to a different URL from the one that gave the bad file.
        Assert.Equal("v=" + EnVoiceB.Md5, second[0].Query);
        Assert.Matches(@"^v=\d{14}$", second[1].Query);
        AssertInstalled(rig, EnVoiceA, EnVoiceB);
        // Only the two ends of the message are compared; between them stands the local MD5, which
        // depends on the damaged bytes.
        Assert.Contains(log.Lines, l => l.StartsWith("Error: 出现了！下载的文件MD5和云端的MD5不一样  本地的", StringComparison.Ordinal)
                                        && l.EndsWith(" 云端的：" + EnVoiceB.Md5, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_keeps_failing_its_MD5_ends_the_pack_after_three_passes()
    {
        using LanguagePackRig rig = Rig();
        // Without a limit the damage lasts. Two bad passes each end in LoadOverAndResError and
        // lead to another Loading; the third ends in LoadFilesError, which makes seven states in
        // all.
        rig.Server.SetFault("/" + LanguagePackRig.Folder + EnVoiceB.Path, Fault.Corrupt);

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadOverAndResError, Loading, LoadOverAndResError, Loading, LoadFilesError], rig.States);
        Assert.Equal(SplitPacketManager.MaxBadPasses, rig.RequestsOf(EnVoiceB.Path).Count);
        // The damaged file does not stay under its final name, while the good file of the same
        // pack is kept.
        Assert.False(File.Exists(rig.Data(EnVoiceB.Path)));
        AssertInstalled(rig, EnVoiceA);

        // The next attempt starts with a fresh count and gets the good file.
        rig.Server.ClearFaults();
        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();
        // The failed attempt left seven states, so the slice from 7 holds those of the second
        // attempt alone.
        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States[7..]);
        AssertInstalled(rig, EnVoiceB);
    }

    [Fact]
    public void The_loading_texts_count_finished_files_against_the_pass_and_a_cancel_ends_the_transfer()
    {
        using LanguagePackRig rig = Rig();
        // Stalling the second file freezes the pass with EnVoiceA finished, so the texts rest at
        // 1.00 of 3.00: the files are 1 MiB and 2 MiB.
        rig.Server.SetFault("/" + LanguagePackRig.Folder + EnVoiceB.Path, Fault.Stall(0));

        rig.Packs.ExecuteDownLoad(3, Voice);
        string[] first = rig.Packs.GetLoadingData();
        rig.RunUntil(() => rig.Packs.GetLoadingData()[0] == "1.00");

        string[] data = rig.Packs.GetLoadingData();
        // The manager refills one array and hands it out again, so a caller that keeps it sees the
        // numbers change without asking anew.
        Assert.Same(first, data);
        Assert.Equal("3.00", data[1]);
        Assert.Matches(@"^\d+\.\d\d kb/s$", data[2]);
        Assert.Equal([LoadResCheck, Loading], rig.States);
        Assert.True(rig.Packs.IsBusying());

        // The cancel takes effect within the call: LoadError is reported and the manager is free,
        // even though the worker may still be ending the transfer.
        rig.Packs.SetStateError();
        Assert.Equal([LoadResCheck, Loading, LoadError], rig.States);
        Assert.False(rig.Packs.IsBusying());
        Assert.True(rig.Threads.WaitUntilIdle(TimeSpan.FromSeconds(30)));   // the cancelled transfer has ended
        // These frames would deliver a late result of the cancelled transfer; the count staying at
        // 3 shows that it is dropped.
        rig.RunFrames(10);
        Assert.Equal(3, rig.States.Count);
        Assert.False(File.Exists(rig.Data(EnVoiceB.Path)));

        // A download after the cancel starts with a new check and fetches what is missing.
        rig.Server.ClearFaults();
        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();
        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States[3..]);
        AssertInstalled(rig, EnVoiceA, EnVoiceB);
    }

    [Fact]
    public void A_transfer_that_fails_in_the_worker_ends_the_pass_with_an_error()
    {
        using LanguagePackRig rig = Rig();
        // The pack's first file fails, so the pass stops before the second is requested. A failed
        // transfer is not tried again, unlike a file with a wrong MD5.
        rig.Server.SetFault("/" + LanguagePackRig.Folder + EnVoiceA.Path, Fault.NotFound);
        using var log = new LogCapture();

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        Assert.Equal([LoadResCheck, Loading, LoadError], rig.States);
        Assert.Contains("Error: 下载失败 终止", log.Lines);
        Assert.Empty(rig.RequestsOf(EnVoiceB.Path));
        Assert.False(File.Exists(rig.Data(EnVoiceA.Path)));
    }

    [Fact]
    public void A_pack_file_whose_folder_cannot_be_made_ends_the_pass_with_an_error()
    {
        using LanguagePackRig rig = Rig();
        string blocked = Path.GetDirectoryName(rig.Data(EnVoiceA.Path))!;
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        // A plain file at the folder's path makes creating the folder fail, which has to end as a
        // reported error and not leave the manager busy.
        File.WriteAllText(blocked, "a file where a folder belongs");

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        Assert.Equal(LoadError, rig.States[^1]);
        File.Delete(blocked);
    }

    [Fact]
    public void A_new_download_replaces_the_running_one()
    {
        using LanguagePackRig rig = Rig();
        rig.Packs.ExecuteDownLoad(3, Voice);
        // Waiting for Loading makes sure that a pass is under way and not merely a check when the
        // second download takes over.
        rig.RunUntil(() => rig.States.Contains(Loading));

        // While the new check waits for its list, the replaced pass must not go on.
        rig.Server.SetFault("/" + LanguagePackRig.Folder + "otherPacket.txt", Fault.Delayed(TimeSpan.FromSeconds(1.5)));
        rig.Packs.ExecuteDownLoad(4, Picture);
        rig.RunUntilIdle();

        // The replaced pass reports no end of its own, neither LoadOver nor LoadError; its states
        // stop after Loading and the new check follows.
        Assert.Equal([LoadResCheck, Loading, LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        AssertInstalled(rig, JpPicture);
        Assert.Empty(rig.RequestsOf(EnVoiceB.Path));
        Assert.Equal(OtherPacket.JpPicPacket, rig.Packs.CurrentPacket);
    }

    /// <summary>
    /// Three ways to have no usable list: no file at all, a web page in its place, and a line with
    /// three fields where a pack line needs four.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<html><body>Sign in to the hotel Wi-Fi</body></html>")]
    [InlineData("lua/lua.nimbo3d|0123456789abcdef0123456789abcdef|12\n")]
    public void An_unreachable_pack_list_or_a_reply_that_is_no_list_is_a_files_error(string? reply)
    {
        using LanguagePackRig rig = Rig();
        if (reply is null)
        {
            rig.Server.SetFault("/" + LanguagePackRig.Folder + "otherPacket.txt", Fault.NotFound);
        }
        else
        {
            // The reply gets a folder of its own, because overwriting the shared content's list
            // would upset the other tests. The trailing slash is needed, as file names are
            // appended straight to serverUrl.
            string folder = "portal-" + Guid.NewGuid().ToString("N") + "/";
            Directory.CreateDirectory(Path.Combine(packs.Content.Server, folder));
            File.WriteAllText(Path.Combine(packs.Content.Server, folder, "otherPacket.txt"), reply);
            GameManager.serverUrl = rig.Server.BaseUrl + folder;
        }
        using var log = new LogCapture();

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        // LoadResCheck is missing here: the check is reported only after a usable list has
        // arrived.
        Assert.Equal([LoadFilesError], rig.States);
        Assert.Contains("Error: 网络连接失败", log.Lines);
    }

    [Fact]
    public void An_unknown_pack_type_is_a_type_error_and_nothing_else()
    {
        using LanguagePackRig rig = Rig();
        using var log = new LogCapture();

        // The type 3 is refused within the call itself, before a request is made or the current
        // packet changes.
        rig.Packs.ExecuteDownLoad(1, 3);

        Assert.Equal([LoadTypeError], rig.States);
        Assert.Contains("Error: ExecuteDownLoad:1 3", log.Lines);
        Assert.False(rig.Packs.IsBusying());
        rig.RunFrames(5);
        Assert.Empty(rig.Server.Requests);
        Assert.Equal(OtherPacket.DefaultPacket, rig.Packs.CurrentPacket);
    }

    [Fact]
    public void A_cancel_while_free_changes_nothing()
    {
        using LanguagePackRig rig = Rig();
        // The manager is already free, so no LoadError is reported, in contrast to a cancel during
        // a download.
        rig.Packs.SetStateError();
        Assert.Empty(rig.States);
        Assert.Equal(LoadFree, rig.Packs.CurrentLoadState);
    }

    [Fact]
    public void A_carrier_network_needs_the_players_permission()
    {
        using LanguagePackRig rig = Rig();
        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;

        // On a carrier network without permission JudgeDownLoadWays reports NetIsMobileData and
        // starts nothing; with permission the same call goes on to the normal download.
        rig.Packs.JudgeDownLoadWays(3, Voice);
        Assert.Equal([NetIsMobileData], rig.States);
        Assert.False(rig.Packs.IsBusying());

        rig.Packs.PermitUseMobileData();
        rig.Packs.JudgeDownLoadWays(3, Voice);
        Assert.True(rig.Packs.IsBusying());
        Assert.Equal(OtherPacket.EnCvPacket, rig.Packs.CurrentPacket);
        rig.RunUntilIdle();
        Assert.Equal([NetIsMobileData, LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        AssertInstalled(rig, EnVoiceA, EnVoiceB);
    }

    /// <summary>
    /// The permission can be given through the static variable or the manager's method, and both
    /// cases have to end alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_script_variable_of_the_permission_is_the_registered_managers_and_a_new_manager_starts_without_it(bool throughTheVariable)
    {
        using LanguagePackRig rig = Rig();
        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;
        Assert.False(SplitPacketManager.permitMobileData);

        if (throughTheVariable) SplitPacketManager.permitMobileData = true;
        else rig.Packs.PermitUseMobileData();
        Assert.True(SplitPacketManager.permitMobileData);
        rig.Packs.JudgeDownLoadWays(3, Voice);
        Assert.True(rig.Packs.IsBusying());
        Assert.DoesNotContain(NetIsMobileData, rig.States);

        AppFacade.Instance.RemoveManager(ManagerName.SplitPackage);
        // The removal gets a frame to take effect before a new manager is registered under the
        // same name.
        rig.RunFrames(1);
        Assert.False(SplitPacketManager.permitMobileData);   // no manager: nothing allowed
        SplitPacketManager.permitMobileData = true;           // and nothing kept for a later one
        AppFacade.Instance.AddManager<SplitPacketManager>(ManagerName.SplitPackage);
        SplitPacketManager fresh = AppFacade.Instance.GetManager<SplitPacketManager>(ManagerName.SplitPackage)!;
        var states = new List<int>();
        // The rig's callback was set on the removed manager, so the new one needs its own. States
        // arrive as plain integers, hence the cast in the comparison below.
        fresh.ScriptLoadStateCallBack = states.Add;

        Assert.False(SplitPacketManager.permitMobileData);
        // The new manager refuses the same download the old one had accepted, so a permission ends
        // with the manager it was given to.
        fresh.JudgeDownLoadWays(3, Voice);
        Assert.Equal([(int)NetIsMobileData], states);
        Assert.False(fresh.IsBusying());
    }

    [Fact]
    public void Scripts_read_and_write_the_permission_on_the_registered_manager()
    {
        using LanguagePackRig rig = Rig();
        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;
        using var lua = new Nimbo.Lua.LuaState();

        // The script returns the value before and after its own write, which gives false and then
        // true.
        object?[] results = lua.DoString("""
            local before = Tessarin.SplitPacketManager.permitMobileData
            Tessarin.SplitPacketManager.permitMobileData = true
            return before, Tessarin.SplitPacketManager.permitMobileData
            """, "=packs");

        Assert.Equal(new object?[] { false, true }, results);
        // The script's write has reached the registered manager, since the download now starts on
        // the carrier network. States is still empty because no frame has been stepped and the
        // list is not yet in.
        rig.Packs.JudgeDownLoadWays(3, Voice);
        Assert.True(rig.Packs.IsBusying());
        Assert.Empty(rig.States);
    }

    [Fact]
    public void With_updates_off_nothing_is_marked_checked_or_downloaded()
    {
        using LanguagePackRig rig = Rig(updateMode: false);
        // The carrier network would normally bring NetIsMobileData, and type 9 below
        // LoadTypeError. With updates off neither is reported, so the switch is looked at before
        // both.
        Reachability.Override = NetworkReachability.ViaCarrierDataNetwork;

        rig.Packs.JudgeDownLoadWays(4, Picture);
        rig.Packs.ExecuteDownLoad(4, Picture);
        rig.Packs.ExecuteDownLoad(4, 9);
        rig.Packs.OpenUpdate();
        rig.RunFrames(5);

        Assert.Empty(rig.States);
        Assert.Empty(rig.Server.Requests);
        Assert.Empty(SplitPacketManager.GetAllNeedLoadPackets());
        Assert.Equal(0, SplitPacketManager.GetOpenGameCheckValue());
    }

    [Fact]
    public void A_failing_state_report_is_passed_on_and_does_not_hold_the_lock()
    {
        using LanguagePackRig rig = Rig();
        rig.Packs.ScriptLoadStateCallBack = _ => throw new InvalidOperationException("script failed");

        // The unknown type makes the manager report inside the call, so the callback's exception
        // reaches the caller. The state is already LoadTypeError by then, as it is set before the
        // callback runs.
        Assert.Throws<InvalidOperationException>(() => rig.Packs.ExecuteDownLoad(1, 3));
        Assert.Equal(LoadTypeError, rig.Packs.CurrentLoadState);
        // Monitor.IsEntered asks about the current thread. The report ran on this one, so a lock
        // left held by the exception would show here.
        Assert.False(Monitor.IsEntered(rig.Packs.StateLock));
    }

    // ---- voice pack sizes ----------------------------------------------------------------------

    [Fact]
    public void The_survey_counts_the_missing_megabytes_of_each_voice_pack()
    {
        using LanguagePackRig rig = Rig();
        // EnVoiceB is in place and EnVoiceA has the wrong bytes, so only the 1 MiB of EnVoiceA
        // counts as missing for language 3.
        rig.Install(EnVoiceB);
        File.WriteAllText(rig.Data(EnVoiceA.Path), "stale");

        rig.Packs.BeginCollectPacket();
        Assert.True(rig.Packs.IsBusying());
        rig.RunUntilIdle();

        Assert.Equal(1.00f, rig.Packs.GetCvPacketSize(3));
        // Each file is rounded before adding: 524288 bytes give 0.50 and 100000 give 0.10. The
        // unrounded sum, about 0.595, would fail at three decimals.
        Assert.Equal(0.60f, rig.Packs.GetCvPacketSize(5), 3);
        Assert.Equal(0f, rig.Packs.GetCvPacketSize(4)); // a picture pack only
        Assert.Equal(0f, rig.Packs.GetCvPacketSize(9));
        // A survey reads the list and the local files; it reports no state to the scripts and
        // fetches no pack file.
        Assert.Empty(rig.States);
        Assert.Empty(rig.RequestsOf(EnVoiceA.Path));

        rig.Packs.ExecuteDownLoad(5, Voice);
        rig.RunUntilIdle();
        // The finished download sets the pack's missing size to 0 without another survey.
        Assert.Equal(0f, rig.Packs.GetCvPacketSize(5));
    }

    [Fact]
    public void A_survey_without_the_pack_list_ends_silently_with_nothing_known()
    {
        using LanguagePackRig rig = Rig();
        // The first survey fills in 1 + 2 = 3.00, so that the 0 after the failed second one proves
        // the old figures are dropped and not kept.
        rig.Packs.BeginCollectPacket();
        rig.RunUntilIdle();
        Assert.Equal(3.00f, rig.Packs.GetCvPacketSize(3));

        rig.Server.SetFault("/" + LanguagePackRig.Folder + "otherPacket.txt", Fault.NotFound);
        rig.Packs.BeginCollectPacket();
        rig.RunUntilIdle();

        Assert.Equal(0f, rig.Packs.GetCvPacketSize(3));
        // The same missing list that ends a download with LoadFilesError is not reported at all by
        // a survey.
        Assert.Empty(rig.States);
    }

    // ---- lifecycle and input -------------------------------------------------------------------

    [Fact]
    public void A_new_manager_starts_free_with_empty_loading_texts()
    {
        using LanguagePackRig rig = Rig();
        // A finished download fills the first manager's texts, so the empty ones further down show
        // that nothing passes over to its successor.
        rig.Packs.ExecuteDownLoad(4, Picture);
        rig.RunUntilIdle();
        Assert.NotEqual("", rig.Packs.GetLoadingData()[2]);

        AppFacade.Instance.RemoveManager(ManagerName.SplitPackage);
        rig.RunFrames(1);
        AppFacade.Instance.AddManager<SplitPacketManager>(ManagerName.SplitPackage);
        SplitPacketManager fresh = AppFacade.Instance.GetManager<SplitPacketManager>(ManagerName.SplitPackage)!;

        Assert.Equal(LoadFree, fresh.CurrentLoadState);
        Assert.Equal(OtherPacket.DefaultPacket, fresh.CurrentPacket);
        Assert.Equal(["0.00", "0.00", ""], fresh.GetLoadingData());
        Assert.False(fresh.IsBusying());
    }

    [Fact]
    public void Pack_list_lines_are_taken_from_the_first_line_and_need_four_fields()
    {
        // Four lines go in and two come out: the empty one and "b/two", which has three fields,
        // are dropped.
        List<PackListLine> lines = PackListLine.Parse("a/one|m1|10|encvpacket\r\n\r\nb/two|m2|20\n c/three |m3 |x| krcvpacket \r\n");

        // Text is the whole line trimmed. Path and Pack are trimmed as well, but Md5 keeps its
        // trailing space, and the size "x", being no number, becomes 0.
        Assert.Equal(
            [("a/one|m1|10|encvpacket", "a/one", "m1", 10f, "encvpacket"), ("c/three |m3 |x| krcvpacket", "c/three", "m3 ", 0f, "krcvpacket")],
            lines.Select(l => (l.Text, l.Path, l.Md5, l.Size, l.Pack)));
    }

    [Fact]
    public void A_pack_line_with_a_path_outside_the_data_folder_is_refused()
    {
        // The list in folder A is replaced here, so this test publishes its own content. That
        // content has no packs, which is why EnVoiceA is also written to the served folder by
        // hand.
        using var content = PublishedContent.Create(bundles: 1, changedBundles: 0);
        content.WriteServer(LanguagePackRig.Folder + "otherPacket.txt",
            $"../evil.txt|{EnVoiceA.Md5}|{EnVoiceA.Bytes.Length}|encvpacket\n{EnVoiceA.Line}\n");
        string served = Path.Combine(content.FolderA, EnVoiceA.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, EnVoiceA.Bytes);
        using var rig = new LanguagePackRig(content);
        string outside = Path.GetFullPath(Util.DataPath + "../evil.txt");
        // A file already stands where "../evil.txt" leads, so a write or a delete outside the data
        // folder would change it.
        File.WriteAllText(outside, "keep me");

        rig.Packs.ExecuteDownLoad(3, Voice);
        rig.RunUntilIdle();

        // The refused line is left out without failing the pack: the valid line after it still
        // downloads through to LoadOver.
        Assert.Equal([LoadResCheck, Loading, LoadOver, LoadFree], rig.States);
        Assert.Equal("keep me", File.ReadAllText(outside));
        AssertInstalled(rig, EnVoiceA);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("evil", StringComparison.Ordinal));
    }
}
