// The shell's script surface as registered, held against the names promised to scripts for what is
// built so far. A missing name breaks a script; an extra one is a name scripts were never promised.
using Orchard.Lua;

namespace Orchard.Shell.Tests.Script;

public class ExportSurfaceTests
{
    // Class: its own members; properties as "name:r" (read-only) or "name:rw".
    private static readonly Dictionary<string, string> Promised = new()
    {
        ["Framework.AppConfig"] = "New ShowOnGuiDebug IsDebug:rw IsTrans:rw IsHandleBaseLua:rw IsBuildSubPack:rw IsMergeNotIsPackManifes:rw HttpUrl:rw EventUrl:rw AppsFlyerId:rw UserId:rw PushToken:rw BgListKey:rw ProductName:r PackageName:r ThemeId:r ApiVer:r ResAesKey:r ResAesVec:r",
        ["Framework.AppEvent"] = "New ShowExtractConfirm:r ShowLoadingBarLabel:r PlayLoadingBarProgress:r StopLoadingBarProgress:r ShowLoadingBar:r HideLoadingBar:r DestroyLoadingBar:r EnterLobby:r ExitLobby:r",
        ["Framework.Base"] = "",
        ["Framework.Manager"] = "",
        ["Framework.View"] = "Close",
        ["Framework.AppManager"] = "OnGameReady Reload Broadcast BroadcastS BroadcastSF BroadcastFloat BroadcastString",
        ["Framework.ViewManager"] = "CreateFrame CreateView CreateBox CreatePortrait CreatePrefab CreatePrefabAynsc CloseView SetSize IsScreenLandscapeSize SetViewActive SetViewEvent frame:r view:r box:r portrait:r",
        ["LuaBehaviour"] = "AddPress AddClick AddLabelUrlClick RemoveClick RemovePress ClearClick ClearPress luaModule:rw",
        ["Framework.GameManager"] = "EnterGame ExitGame CreateView CloseView IsScreenLandscapeSize SetSize RotateScreenOrientation CreatePool GetPool ReleasePool gameRoot:r gameScene:r",
        ["Framework.SoundManager"] = "PlayMusic StopMusic PlayEffect StopEffect PlayOneShot",
        ["Framework.ResManager"] = "Initialize HasBundle UnloadBundle LoadLanguage GetText LoadAudioClip LoadPrefab UnloadAsset LoadPrefabAsync",
        ["Framework.TextureManager"] = "LoadTexture GetCache AddCache RemoveCache ClearCache RemoteTexture LocalTexture",
        ["Framework.LoadManager"] = "Init FindManifest GetSubpackList ListSubpack GetSubpackManifestPath ExistSubpack AddHttpWebLoadTask SubHttpWebLoadTask LoadSubpack InitWheelConfig GetWheelConfigList LoadWheelConfigs FindWheelConfig GetWheelConfigByRemoteUri GetWheelConfigUri ExistWheelConfig LoadWheelConfig HasTexture LoadTexture",
        ["Framework.ByteBuffer"] = "New Close WriteByte WriteInt WriteShort WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer ReadByte ReadInt ReadShort ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush IsReadEnd SetPosition GetSize",
        ["Extension.XNetwork"] = "Request EncryptSignData EncryptData DecryptData SetPrivateKey SetByteMap EncodeBuffer DecodeBuffer BytesToString SimpleEncode SimpleDecode AES_Key:rw AES_Vec:rw",
        ["Extension.XUtils"] = "GetAppManager GetLuaManager GetViewManager GetGameManager GetResManager GetNetManager GetSoundManager GetLoadManager GetSdkManager GetTextureManager GetPoolManager ClearMemory "
            + "WritablePath DownloadTempPath AssetsPath AssetsBundleFile AssetsBundleManifestFile GetSrcFullPath GetLoadFullPath GetResFullPath GetResTexturePath GetResWheelConfigPath GetPlatform MD5 MD5file RandomMD5 FormatSize ReadFile UrlToName CopyDir MurmurHash3 MurmurHash3Path MurmurHash3RealPath ByteConversionGBMBKB Is64Bit:r "
            + "ToBase64String FromBase64String AesEncryptToBase64 AesDecryptFromBase64 RotatingHash SearchBytes AESEncrypt AESDecrypt "
            + "GetTime Quit OpenURL Substr LoadPrefab RefPrefab AddCameraClick RemoveCameraClick GetMousePosition Format FormatNumberThousands FormatNumberFloatUnit FormatNumberIntUnit HexToColor SetPrefs GetPrefs DeletePrefs BytesToPrintString NotificationsEnable:rw",
        ["Extension.XObject"] = "SetLocalX SetLocalY SetLocalPosition GetLocalPosition GetPosition GetRelativePosition SetPosition GetCamera GetViewportPosition GetWorldPosition SetViewportPosition GetLocalPositionByViewport "
            + "SetLocalRotation GetLocalRotation SetRotation SetScale GetScale SetActive IsActive SetVisible IsVisible LocalToWorld WorldToLocal SetToTransform Find Peer ChildCount RemoveAllChildren "
            + "SetEnable SetButton SetUIButtonState SetButtonSprite SetButtonScale RemoveComponent AddBoxCollider RemoveBoxCollider SetParent Copy CopyComponent NewGameObject SetLayer SetSiblingIndex GetSiblingIndex "
            + "AddWidget SetWidth SetHeight SetSize GetSize SetDepth GetDepth SetAlpha SetColor "
            + "SetSprite TrySetSprite SetSpriteAtlas SetSpriteFlip GetAtlasSpriteDataList SetSpriteFillAmount LoadTexture MakeUITexturePixelPerfect SetLabel GetLabel SetLabelEffectColor SetGradientColor SetLabelEffect SetLabelColor "
            + "SetLabelGradient SetLabelEffectStyle SetBitmapFont SetFontType SetFontSize GetLabelPrintSize SetLabelOverFlowMethod SetClampLabel SetInput GetInput SetInputDefault SetInputType AddInputSubmit RemoveInputSubmit "
            + "AddInputChange RemoveInputChange AddDragOver RemoveDragOver AddDrag RemoveDrag AddPress ClearPress AddOnSelect RemoveOnSelect SetProgressValue AddProgressSprite InitProgressSprite PlayProgressSprite "
            + "StopProgressSprite UpdateGrid UpdateLayout PlayScroll ScrollMoveHorizontally ScrollMoveVertically ScrollToPivot ResetScroll ResetScrollToPivot ResetScrollToTop ResetScrollToBottom IsScrollShouldMoveVertically IsScrollShouldMoveHorizontally AddDragStartedEvent "
            + "AddDragFinishedEvent AddDragMoveEvent AddStoppedMovingEvent RemoveStoppedMovingEvent SetScroll UpdateScrollbars SetDisableDragIfFits AddDragOverTopEvent AddCenterOnChildFinishEvent SetDragSwapEnable SetDragSwapCallback SwapGameObject SetPanelOffset GetPanelOffset "
            + "SetPanelClip GetPanelClipSize GetPanelClipSoftSize GetPanelDepth SetPanelDeath PlayProgressFillAmount StopProgressFillAmount SetProgressFillAmountLuaFunc PlayFillAmount StopFillSprite DoAdaption GetAutoLayotLastItemPos AddAdaptionWidget SetUserPhoto "
            + "LoadPhoto EasingPhoto SetImage ClearImage ClearImageCache ClearMainTexture SetTexture ReplaceDragParent PlayUIRotationAnimation AddUIRotationAnimationDoneEvent PauseUIRotationAnimation ResumeUIRotationAnimation SetCustomTextureMask ResetCustomTextureMask "
            + "ResetEndlessWrapScrollPosition AddEndlessWrapUpdateItemEvent PlayEndlessWrapAnim SetEndlessWrapSpeed StopEndlessWrapAnim PauseEndlessWrapAnim ResumeEndlessWrapAnim ResetEndlessWrapItemsPos AddWrapScrollUpdateItemEvent SetWrapScrollMaxIndex ResetWrapScrollPosition ResetWrapScrollToBottom ResetWrapScrollToIndex DeleteWrapScrollItem "
            + "UpdateItems AddWrapScrollChild ResetWrapScrollAwake ListBottomDirectionOfClipBottom MoveWrapScrollItemToCenter SetMoveWrapScrollMoveType AddRollingScrollUpdateItemEvent SetDoAutoRollingScroll ResetRollingScrollPosition AddExpandScrollUpdateItemEvent SetExpandScrollMaxIndex ResetExpandScrollPosition ResetExpandScrollToBottom ExpandItem "
            + "AddOnSpcingMoveEndEvent SetRendererValue SetGray SetMeshRendererSortingOrder PlayBallCollision ResetBallCollision AddOnCollisionEnter2D SetParticleVisibleInChildren PlayParticle PauseParticle StopParticle ClearParticle IsParticleAlive",
        ["Extension.XDevice"] = "GetUUID GetADID GetIMSI GetDeviceName GetOSVersion GetPushToken GetScreenWidth GetScreenHeight GetNetworkType GetLanguageName GetLanguageCode IsWifi IsNotReachable GetScreenOrientation SetScreenOrientation IsScreenLandscape IsScreenPortrait",
        ["Extension.XDebug"] = "Log LogWarning LogError Break GetCheatInput",
        ["Framework.SdkManager"] = "Execute isSupported TrackScene",
        ["Extension.XTween"] = "PlayTween StopTween Move MoveTo MovePath Scale Color Alpha FadeTo Rotation ShowWindow CloseWindow ShakeRotation ShakePosition ShakeScale DoTweenKill PlayAnimator ReplayAnimator PlayAnimation PlaySpine StopSpine InitSpine PlaySpineClip SetSpineTimeScale SetSpineShader PlayFrame PlayFrameByPrefix SetAnimFrame StopFrame DrawLine SetLineRendererSorting PlayParticle StopParticle PlayNumberAnim ResetNumberAnim Bezier BezierFly BezierFly2 BezierFly3 CustomBezierFly",
        ["Extension.XTweenHandle"] = "",
        ["MotionArgs"] = "New target:rw duration:rw delay:rw ease:rw",
        ["BezierFlyArgs"] = "New AddAnimationCurveKeyFrame GetAnimationCurve GetVecs from:rw to:rw curve:rw duration:rw pathType:rw easeType:rw useKeyframe:rw setKeyframe:rw setVecs:rw flyVecs:rw smooth:rw flyType:rw",
        ["Framework.NetManager"] = "SendConnect SendMessage CloseConnect GetSocketID SetSecretKey PrintSecrecKey Encode Decode",
        ["UIUniWebView"] = "ArgClose:r strScheme:rw luaPageStarted:rw luaPageFinished:rw luaCloseView:rw _x:rw _y:rw _width:rw _height:rw OpenWebView Load LoadHTMLString Show Hide SetShowToolbar SetFrame SetShowSpinnerWhileLoading SetBackgroundColor SetToolbarText SetToolbarColor SetToolbarTintColor SetToolbarTextColor SetShowToolbarNavigationButtons CanGoBack CanGoForward GoBack GoForward OnPageStarted OnPageFinished OnMessageReceived OnShouldClose CloseWebView",
        ["NativeCall"] = "Create CallLua GetUUID GetChannelID GetADID GetIMSI GetVersionName GetVersionCode GetPackageName CaptureScreenshot GetIPAddress SetClipboard GetClipboard GetSchemeData ClearSchemeData ShowDatepicker ShowTimepicker OpenCamera OpenImages SendSMS OnSendSmsResp SendMail SendMailWithAttachment OnSendMailResp",
    };

    // Exported by the shell beside its own classes: the routine bridge of the script host and the
    // service dispatcher's enumerations (constants only).
    private static readonly string[] Helpers = { "Lua.Routines", "Sdk.Platform", "Sdk.Act", "Sdk.SdkResult", "Sdk.SceneData" };

    // Platform classes the shell exports so that scripts can build what its own calls take.
    private static readonly string[] PlatformClasses = { "Engine.WebForm", "Engine.WebRequest", "Engine.Material", "Engine.Curve" };

    private static string Describe(LuaClass c)
    {
        var names = new List<string>();
        foreach (var group in c.Members.GroupBy(m => m.Name))
        {
            var kinds = group.Select(m => m.Kind).ToHashSet();
            bool read = kinds.Contains(LuaMemberKind.Getter) || kinds.Contains(LuaMemberKind.StaticGetter);
            bool write = kinds.Contains(LuaMemberKind.Setter) || kinds.Contains(LuaMemberKind.StaticSetter);
            names.Add(read ? group.Key + (write ? ":rw" : ":r") : group.Key);
        }
        return string.Join(" ", names.Order(StringComparer.Ordinal));
    }

    private static string Sorted(string names) => string.Join(" ", names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    [Fact]
    public void The_registration_table_holds_exactly_the_promised_names()
    {
        using var host = TestScene.Create().WithLua();
        var registered = LuaClassRegistry.Snapshot();
        var shell = registered.Where(c => c.Type.Assembly == typeof(Framework.AppSystem).Assembly).ToDictionary(c => c.FullName);

        var differences = new List<string>();
        foreach (var (name, members) in Promised)
        {
            if (!shell.TryGetValue(name, out var c)) { differences.Add(name + ": not exported"); continue; }
            var want = Sorted(members).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var have = Describe(c).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var m in want.Except(have)) differences.Add(name + "." + m + ": missing");
            foreach (var m in have.Except(want)) differences.Add(name + "." + m + ": not promised");
        }
        foreach (var name in shell.Keys.Except(Promised.Keys).Except(Helpers)) differences.Add(name + ": exported but not promised");
        foreach (var name in PlatformClasses.Except(registered.Select(c => c.FullName))) differences.Add(name + ": not exported");
        Assert.Empty(differences);
    }

    [Fact]
    public void A_script_posts_form_fields_through_the_engine_form()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response(200, "ok"));
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        lua.DoString($$"""
            local form = Engine.WebForm.New()
            form:AddField("uid", 1001)
            form:AddField("name", "orchard")
            Extension.XNetwork.Request("{{server.Url}}login", form, function(ok, body) answer = tostring(ok) .. ":" .. body end, false)
            """);
        for (int f = 0; f < 600 && lua.GetGlobal<string>("answer") is null; f++) { host.Frames.RunBackground(); host.Step(); }
        Assert.Equal("true:ok", lua.GetGlobal<string>("answer"));
        var fields = System.Web.HttpUtility.ParseQueryString(Assert.Single(server.Requests).BodyText);
        Assert.Equal(("1001", "orchard"), (fields["uid"], fields["name"]));
    }

    [Fact]
    public void MD5file_hashes_a_file_by_path_and_a_byte_buffer_by_its_bytes()
    {
        using var host = TestScene.Create().WithLua();
        string file = Path.Combine(host.DataDir, "digest.bin");
        File.WriteAllText(file, "orchard");
        var lua = host.Lua.lua!;
        lua.SetGlobal("path", file);
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("orchard"u8.ToArray()));
        Assert.Equal(expected, lua.Eval<string>("return Extension.XUtils.MD5file(path)"));
        Assert.Equal(expected, lua.Eval<string>("""
            local b = Framework.ByteBuffer.New()
            b:WriteBytes("orchard", false)
            return Extension.XUtils.MD5file(b)
            """));
        var err = lua.Eval<string>("local ok, e = pcall(Extension.XUtils.MD5file, 42) return e");
        Assert.EndsWith("invalid arguments to method: Extension.XUtils.MD5file", err);
    }
}
