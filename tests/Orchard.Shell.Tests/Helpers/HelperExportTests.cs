// The helper classes as scripts find them: every promised name is a function in its module table.
namespace Orchard.Shell.Tests.Helpers;

public sealed class HelperExportTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string, string> Names => new()
    {
        { "XObject", "SetLocalX SetLocalY SetLocalPosition GetLocalPosition GetPosition GetRelativePosition SetPosition GetCamera GetViewportPosition GetWorldPosition SetViewportPosition GetLocalPositionByViewport SetLocalRotation GetLocalRotation SetRotation SetScale GetScale SetActive IsActive SetVisible IsVisible LocalToWorld WorldToLocal SetToTransform Find Peer ChildCount RemoveAllChildren SetEnable SetButton SetUIButtonState SetButtonSprite SetButtonScale RemoveComponent AddBoxCollider RemoveBoxCollider SetParent Copy CopyComponent NewGameObject SetLayer SetSiblingIndex GetSiblingIndex AddWidget SetWidth SetHeight SetSize GetSize SetDepth GetDepth SetAlpha SetColor" },
        { "XObject", "SetSprite TrySetSprite SetSpriteAtlas SetSpriteFlip GetAtlasSpriteDataList SetSpriteFillAmount LoadTexture MakeUITexturePixelPerfect SetLabel GetLabel SetLabelEffectColor SetGradientColor SetLabelEffect SetLabelColor SetLabelGradient SetLabelEffectStyle SetBitmapFont SetFontType SetFontSize GetLabelPrintSize SetLabelOverFlowMethod SetClampLabel SetInput GetInput SetInputDefault SetInputType AddInputSubmit RemoveInputSubmit AddInputChange RemoveInputChange AddDragOver RemoveDragOver AddDrag RemoveDrag AddPress ClearPress AddOnSelect RemoveOnSelect SetProgressValue AddProgressSprite InitProgressSprite PlayProgressSprite StopProgressSprite UpdateGrid UpdateLayout PlayScroll ScrollMoveHorizontally ScrollMoveVertically ScrollToPivot ResetScroll ResetScrollToPivot ResetScrollToTop ResetScrollToBottom IsScrollShouldMoveVertically IsScrollShouldMoveHorizontally AddDragStartedEvent AddDragFinishedEvent AddDragMoveEvent AddStoppedMovingEvent RemoveStoppedMovingEvent SetScroll UpdateScrollbars SetDisableDragIfFits AddDragOverTopEvent AddCenterOnChildFinishEvent SetDragSwapEnable SetDragSwapCallback SwapGameObject SetPanelOffset GetPanelOffset SetPanelClip GetPanelClipSize GetPanelClipSoftSize GetPanelDepth SetPanelDeath PlayProgressFillAmount StopProgressFillAmount SetProgressFillAmountLuaFunc PlayFillAmount StopFillSprite DoAdaption GetAutoLayotLastItemPos AddAdaptionWidget SetUserPhoto LoadPhoto EasingPhoto SetImage ClearImage ClearImageCache ClearMainTexture SetTexture ReplaceDragParent PlayUIRotationAnimation AddUIRotationAnimationDoneEvent PauseUIRotationAnimation ResumeUIRotationAnimation SetCustomTextureMask ResetCustomTextureMask ResetEndlessWrapScrollPosition AddEndlessWrapUpdateItemEvent PlayEndlessWrapAnim SetEndlessWrapSpeed StopEndlessWrapAnim PauseEndlessWrapAnim ResumeEndlessWrapAnim ResetEndlessWrapItemsPos AddWrapScrollUpdateItemEvent SetWrapScrollMaxIndex ResetWrapScrollPosition ResetWrapScrollToBottom ResetWrapScrollToIndex DeleteWrapScrollItem UpdateItems AddWrapScrollChild ResetWrapScrollAwake ListBottomDirectionOfClipBottom MoveWrapScrollItemToCenter SetMoveWrapScrollMoveType AddRollingScrollUpdateItemEvent SetDoAutoRollingScroll ResetRollingScrollPosition AddExpandScrollUpdateItemEvent SetExpandScrollMaxIndex ResetExpandScrollPosition ResetExpandScrollToBottom ExpandItem AddOnSpcingMoveEndEvent SetRendererValue SetGray SetMeshRendererSortingOrder PlayBallCollision ResetBallCollision AddOnCollisionEnter2D SetParticleVisibleInChildren PlayParticle PauseParticle StopParticle ClearParticle IsParticleAlive" },
        { "XDevice", "GetUUID GetADID GetIMSI GetDeviceName GetOSVersion GetPushToken GetScreenWidth GetScreenHeight GetNetworkType GetLanguageName GetLanguageCode IsWifi IsNotReachable GetScreenOrientation SetScreenOrientation IsScreenLandscape IsScreenPortrait" },
        { "XDebug", "Log LogWarning LogError Break GetCheatInput" },
        { "XUtils", "GetAppManager GetLuaManager GetViewManager GetGameManager GetResManager GetNetManager GetSoundManager GetLoadManager GetSdkManager GetTextureManager GetPoolManager ClearMemory WritablePath DownloadTempPath AssetsPath AssetsBundleFile AssetsBundleManifestFile GetSrcFullPath GetLoadFullPath GetResFullPath GetResTexturePath GetResWheelConfigPath GetPlatform MD5 MD5file RandomMD5 FormatSize ReadFile UrlToName CopyDir MurmurHash3 MurmurHash3Path MurmurHash3RealPath ByteConversionGBMBKB ToBase64String FromBase64String AesEncryptToBase64 AesDecryptFromBase64 RotatingHash SearchBytes AESEncrypt AESDecrypt GetTime Quit OpenURL Substr LoadPrefab RefPrefab AddCameraClick RemoveCameraClick GetMousePosition Format FormatNumberThousands FormatNumberFloatUnit FormatNumberIntUnit HexToColor SetPrefs GetPrefs DeletePrefs BytesToPrintString" },
    };

    [Theory, MemberData(nameof(Names))]
    public void Every_name_is_a_function_of_the_class_table(string cls, string names)
    {
        _s.SetGlobal("NAMES", names);
        string missing = _s.Eval<string>($$"""
            local missing = {}
            for name in NAMES:gmatch("%S+") do
                if type(Extension.{{cls}}[name]) ~= "function" then missing[#missing + 1] = name end
            end
            return table.concat(missing, " ")
            """)!;
        Assert.Equal("", missing);
    }
}
