---@meta
-- Annotations of the client's Lua API for the Lua language server: generated, do not edit.

---The device screen's height in pixels at start-up.
---@type integer
REAL_SCREEN_HEIGHT = nil

---The device screen's width in pixels at start-up.
---@type integer
REAL_SCREEN_WIDTH = nil

---The native client's generation (8), for scripts that must run on older clients too.
---@type integer
_ClientVer_ = nil

---The game context, the one object of the running client: its folders, settings and versions, the loading page and alert window, the loader, timer and scene managers, and the operations below (InvokeNextFrame, GetRemoteTxt, …). Set before the first script runs and the same for the whole run.
---@type GameContext
ctx = nil

---The start-up's question box: a text, a yellow hint, confirm and cancel. Confirm runs the action given to Show once; cancel quits the application. Texts set before the window exists are ignored, as the pipeline only asks after the start chain has made it.
---@class AlertWindow
AlertWindow = {}

function AlertWindow:Hide() end

function AlertWindow:SetDefaultYellowTxt() end

---@param text string
function AlertWindow:SetTipsTxt(text) end

---@param text string
function AlertWindow:SetYellowTxt(text) end

function AlertWindow:Show() end

---The Android bridge on "SdkGameObject": calls methods of the current activity and receives the native side's messages by method name. Texts from the native side reach the scripts as string arguments, never as Lua source. Every frame a released back key (Escape) is passed to the activity, which decides what follows (it may answer OnShowExitConfirmPanel).
---@class AndroidSdk : Component
AndroidSdk = {}

function AndroidSdk:ExitGame() end

---@return string
function AndroidSdk:GetDeviceIdIMEI() end

function AndroidSdk:OnBackButtonClick() end

function AndroidSdk:OnPause() end

function AndroidSdk:OnResume() end

function AndroidSdk:OnShowLoginView() end

---@param table table
function AndroidSdk:SendExtendDataRoleCreate(table) end

---@param table table
function AndroidSdk:SendExtendDataRoleLevelUpdate(table) end

---@param table table
function AndroidSdk:SendExtendDataRoleLogin(table) end

---Sends the payment request, unless one was accepted less than a second of frame-clock time ago. A table with a wrong value raises to the script; nothing is sent and the guard does not start.
---@param table table
function AndroidSdk:ShowChargeView(table) end

---@param callback? function
function AndroidSdk:ShowLoginView(callback) end

---The running client: its platform name ("pc", "android", "ios") and the way out.
---@class Application
---@field Platform string
Application = {}

---Ends the client after this frame (the quit events of scripts and components still run).
function Application.Quit() end

---Owns one reference per entry of pathList and releases them all when its object is destroyed.
---@class AssetAutoReleaser : Component
AssetAutoReleaser = {}

---Adds a path whose reference the caller has already taken, and registers with the watch.
---@param logicPath string
function AssetAutoReleaser:Add(logicPath) end

function AssetAutoReleaser:OnDestroy() end

---@param path string
---@return boolean
function AssetAutoReleaser:RemovePath(path) end

---The face of the asset system for the scripts and the rest of the client: logic paths in, objects out, references taken and released. Process-wide; main thread only. Answers always come back through callbacks, at the earliest in the completion poll of a later frame, except for paths the resources record does not allow, which are answered at once.
---@class AssetManager
---@field ASSET_RECORD_NAME string
---@field ASSET_ROOT_PATH string A setting for the scripts; the asset system does not read it.
---@field Editor boolean Editor run: bundles come from the editor release folder.
---@field EditorResPath string Editor release folder; read-only to scripts like LocalResPath.
---@field LocalResPath string Local resource cache root (persistent data + "/res"). Downloaded bundles are written under it, so scripts only read it; the host sets it with UseFolders.
AssetManager = {}

---Takes a reference on the logic path and gives the object an auto-releaser that owns it.
---@param obj SceneObject
---@param logicPath string
function AssetManager.AddAssetAutoReleaser(obj, logicPath) end

---@param physicalPath? string
function AssetManager.AddLocalAsset(physicalPath) end

---Stores the interval; the delete pass keeps its fixed ten-frame period.
---@param interval integer
function AssetManager.ChangeDeleteAssetInterval(interval) end

---@param logicPath string
function AssetManager.DecreaseReferenceCount(logicPath) end

---Marks the bundles of these logic paths permanent for the rest of the run.
---@param logicPaths table
function AssetManager.DontDestroy(logicPaths) end

---@param physicalPath? string
---@return boolean
function AssetManager.ExistLocalAsset(physicalPath) end

---Calls back with the logic path once its bundles are ready or could not be had.
---@param logicPath string
---@param holdTime integer
---@param callback fun(value: any)
---@param priority? integer
---@param loadMode? integer
function AssetManager.GetAsset(logicPath, holdTime, callback, priority, loadMode) end

---@return table
function AssetManager.GetAssetDict() end

---Loads the resources record, makes it the one in force, then calls back.
---@param physicalPath string
---@param callback fun()
function AssetManager.GetAssetRecord(physicalPath, callback) end

---As above; failed gets the logged reason when the record cannot be had (the callback then never runs).
---@param physicalPath string
---@param callback fun()
---@param failed? fun(value: any)
function AssetManager.GetAssetRecord(physicalPath, callback, failed) end

---@return table
function AssetManager.GetAssetReferenceCountDict() end

---@param logicPath string
---@return table
function AssetManager.GetDependentPhysicalPaths(logicPath) end

---Loads the main object and calls back with a clone of it: a template's clone goes into the scene and holds one reference through its auto-releaser; a material, picture, sprite or text is copied for the caller to change (no reference is taken for it, as for GetObject). Objects that cannot be cloned, and paths that give nothing, are answered with nil.
---@param logicPath string
---@param holdTime integer
---@param callback fun(value: any)
---@param priority? integer
function AssetManager.GetGameObject(logicPath, holdTime, callback, priority) end

---Creates the instance and, through it, the loader.
---@return AssetManager
function AssetManager.GetInstance() end

---@param logicPath string
---@param holdTime integer
---@param callback fun(value: any)
---@param priority? integer
---@param loadMode? integer
function AssetManager.GetObject(logicPath, holdTime, callback, priority, loadMode) end

---@param logicPath string
---@return table
function AssetManager.GetObjectListByLogicPath(logicPath) end

---@param physicalPath string
---@return table
function AssetManager.GetObjectListByPhysicalPath(physicalPath) end

---@param name string
---@return Shader?
function AssetManager.GetShader(name) end

---The first object of the main bundle with this name.
---@param logicPath string
---@param name string
---@return any
function AssetManager.GetSubObject(logicPath, name) end

---@param physicalPath string
---@param name string
---@return any
function AssetManager.GetSubObjectByPhysicalPath(physicalPath, name) end

---Names of the main bundle's objects, in order.
---@param logicPath string
---@return table
function AssetManager.GetSubObjectNames(logicPath) end

---The object under a key (the user-interface toolkit finds image sprites and materials this way).
---@param objectKey string
---@return any
function AssetManager.GetUIAssemblyObject(objectKey) end

---@return table
function AssetManager.GetZeroReferenceAssetSet() end

---@param logicPath string
function AssetManager.IncreaseReferenceCount(logicPath) end

---@param logicPath string
---@return boolean
function AssetManager.PoolHasAssetByLogicPath(logicPath) end

---@param physicalPath string
---@return boolean
function AssetManager.PoolHasAssetByPhysicalPath(physicalPath) end

---@param logicPath string
function AssetManager.Release(logicPath) end

---Deletes every unreferenced bundle no request waits for, whatever its release time; with the flag, also sweeps objects nothing refers to any more (the managed heap here).
---@param callResourcesUnload boolean
function AssetManager.UnloadUnusedAssets(callResourcesUnload) end

---Sound: Play starts an effect, PlayMusic the background music (one piece at a time, looping); both answer an AudioSource whose Volume (0..1), Pitch (0.25..4) and Loop can be changed while it plays, and which can Pause, Resume and Stop. MasterVolume, MusicVolume and EffectsVolume (0..1) apply at once to what plays. Clips come from bundles through AssetManager.GetObject. Without a sound device everything works and nothing is heard (DeviceReady is false).
---@class Audio
---@field DeviceReady boolean True when sounds are heard; false on a machine without a sound device.
---@field EffectsVolume number
---@field MasterVolume number
---@field Music AudioSource? The music playing now, or nil.
---@field MusicVolume number
Audio = {}

---Plays a clip as an effect; an unreadable clip or a missing clip is an error.
---@param clip AudioClip
---@param volume? number
---@param loop? boolean
---@return AudioSource
function Audio.Play(clip, volume, loop) end

---Plays a clip as the background music in place of the music playing, looping.
---@param clip AudioClip
---@param volume? number
---@return AudioSource
function Audio.PlayMusic(clip, volume) end

---Stops every sound, music included.
function Audio.StopAll() end

function Audio.StopMusic() end

---@class AudioClip
---@field Format string
---@field Name string
AudioClip = {}

---@class AudioSource
---@field Clip AudioClip
---@field IsPaused boolean
---@field IsPlaying boolean
---@field Length number
---@field Loop boolean
---@field Pitch number
---@field Volume number
AudioSource = {}

function AudioSource:Pause() end

function AudioSource:Resume() end

function AudioSource:Stop() end

---Watches registered releasers until they wake; one whose object is destroyed before it woke is released here, because the engine reports destruction only to components that woke. Lives on the kept scene object "AutoReleaseManager"; looks at about one thirtieth of the queue per frame.
---@class AutoReleaseManager : Component
AutoReleaseManager = {}

---@return AutoReleaseManager
function AutoReleaseManager.GetInstance() end

---@param releaser IAutoReleaser
function AutoReleaseManager:Add(releaser) end

---The neutral platform services, used where neither bridge applies: every operation does nothing and answers an empty value, except LuaTableToJsonData.
---@class BaseApi
BaseApi = {}

---@param text? string
function BaseApi:CopyToClipboard(text) end

---@param path? string
function BaseApi:CreateDirectory(path) end

---@return string
function BaseApi:GetIDFA() end

---@return string
function BaseApi:GetNetworkType() end

---@return string
function BaseApi:GetPushClientId() end

---@return integer
function BaseApi:GetScreenBrightness() end

---@param table? table
function BaseApi:InitShare(table) end

---@return boolean
function BaseApi:IsIpv6() end

---@return boolean
function BaseApi:IsMuted() end

---@param functionName? string
---@param arguments? string
function BaseApi:LogInfo(functionName, arguments) end

---@param table table
---@return string
function BaseApi:LuaTableToJsonData(table) end

---@param url? string
function BaseApi:OpenUrlAction(url) end

---@param percent integer
function BaseApi:SetScreenBrightness(percent) end

---@param table? table
---@param type integer
function BaseApi:Share(table, type) end

---Bezier paths for the scripts that build their scene themselves instead of taking it from a template: a path's control points are the children of one object, in order, read when the path plays.
---@class BeizierMove : Component
BeizierMove = {}

---Adds (or replaces) the path of this name: the children of points, played in moveTime seconds.
---@param name string
---@param points SceneObject
---@param moveTime number
---@param precision? integer
function BeizierMove:AddPath(name, points, moveTime, precision) end

---Puts the target on the current piece's end and reports the end (1) to the end callback.
function BeizierMove:MoveEnd() end

---Starts the built path from its first piece.
function BeizierMove:MoveStart() end

---Pauses the move where it is.
function BeizierMove:MoveStop() end

---Moves targetObject along the path named pathName (or the one chosen last, when no path has that name).
---@param targetObject? SceneObject?
---@param pathName string
---@param endCallBack? fun(value: any)
---@param moveCall? fun()
function BeizierMove:ShowCameraMove(targetObject, pathName, endCallBack, moveCall) end

---The bloom part of a post-process setting.
---@class BloomSetting
---@field iterations integer Number of down-sampling levels.
---@field strength number
---@field threshold number Brightness threshold of the prefilter.
BloomSetting = {}

---@return BloomSetting
function BloomSetting.New() end

---@return number r
---@return number g
---@return number b
---@return number a
function BloomSetting:GetColor() end

---@param r number
---@param g number
---@param b number
---@param a number
function BloomSetting:SetColor(r, g, b, a) end

---The blur part of a post-process setting.
---@class BlurSetting
---@field iterations integer Number of down-sampling levels.
BlurSetting = {}

---@return BlurSetting
function BlurSetting.New() end

---Shapes in the world's flat physics: taps on the map and on units find the object whose collider lies under the pointer (the nearest first), and two colliders of which one is a trigger report their contacts to the objects' components. Sizes are in world units, centred on the object.
---@class BoxCollider2D : Collider
BoxCollider2D = {}

---@return number x
---@return number y
function BoxCollider2D:GetSize() end

---@param x number
---@param y number
function BoxCollider2D:SetSize(x, y) end

---A button: a selectable control that tints its graphic by state and calls its click functions when the player clicks it while it is Interactable. Give the object a graphic (an Image) so that there is something to hit.
---@class Button : Selectable
Button = {}

---Adds a function called on every click; an error in it is logged, the other functions still run.
---@param function_ function
function Button:OnClick(function_) end

function Button:Press() end

---Removes every click function (those added by scripts and those of the button's template).
function Button:RemoveClicks() end

---Cloud object storage on "COSClientProxy", over the native storage class: lists, uploads, downloads and deletes objects of the bucket, and loads stored pictures from the picture service. The asynchronous ("Sync") transfers report through SyncOperaResult: "download" or "upload", "true" or not, and two texts, joined by "$".
---@class COSClientUtil : Component
---@field appid string
---@field bucket string
---@field pic_region string
---@field region string
---@field url string
COSClientUtil = {}

---@param parent? SceneObject?
---@return COSClientUtil
function COSClientUtil.Init(parent) end

---@param key string
---@return string
function COSClientUtil:DeleteFile(key) end

---@param key string
---@param localFolder string
---@param localFileName string
---@return string
function COSClientUtil:DownloadFile(key, localFolder, localFileName) end

---@param key string
---@param localFolder string
---@param localFileName string
function COSClientUtil:DownloadFileSync(key, localFolder, localFileName) end

---Loads a stored picture: the local file when it exists, else the picture service's copy of the key. The callback gets the picture; a failure is logged.
---@param localPath string
---@param key string
---@param signature string
---@param callback? function
function COSClientUtil:DownloadImageView(localPath, key, signature, callback) end

---The keys under prefix.
---@param prefix? string
---@return table
function COSClientUtil:GetFileList(prefix) end

---Configures the native storage class: with the secret id and key, or with the credential endpoint when url is set.
function COSClientUtil:InitClientConfig() end

---@param downloadCallback? function
---@param uploadCallback? function
function COSClientUtil:SetCallBack(downloadCallback, uploadCallback) end

---@param value? string
function COSClientUtil:SetSecretId(value) end

---@param value? string
function COSClientUtil:SetSecretKey(value) end

---"download" or "upload", "true" or not, and two texts, joined by "$"; fewer than four parts is ignored.
---@param text string
function COSClientUtil:SyncOperaResult(text) end

---@param key string
---@param sourcePath string
---@return string
function COSClientUtil:UploadFile(key, sourcePath) end

---@param key string
---@param sourcePath string
function COSClientUtil:UploadFileSync(key, sourcePath) end

---Dims the screen and lowers the frame rate after five minutes without a touch, and tells the scripts' SleepManager.Instance about sleep, wake, pause and resume. Ticked every 50 ms by the entry component's timer; it checks nothing until the game context turns canCheck on and while the scripts' "LuaCanCheck" is 0.
---@class CSSleepManager
---@field IsWakeUp boolean
CSSleepManager = {}

---Forwards button sounds to the scripts' SoundManager.Instance:Play(id), looked up lazily.
---@class CSSoundManager
CSSoundManager = {}

---Plays a button's sound through the scripts; nothing when they have no sound manager.
---@param soundId integer
function CSSoundManager:PlayButton(soundId) end

---The subpackage downloads: the bundles a subpackage build leaves out of its package ("subpackage.json") are fetched one at a time in the background, in their preference order, while the game runs, and written into the local cache by a writer thread. The scripts start, pause and resume the run, push the files of a window they are about to open to the front, and hear its progress. The asset loader fetches a still-missing bundle itself and hands its bytes here; while it (or the map loader) downloads, no background download starts. Once everything is written the flag file "subpackage_flag.tag" marks the cache as complete, and later runs skip all of this.
---@class CSSubpackageManager
---@field IsSubpackage boolean Subpackage mode (the same as the global table's isSubpackage).
---@field NeedDownload boolean Files remain to be fetched.
---@field StopReason string Why the last run could not start or stopped (empty when nothing is wrong).
---@field subpackVersion string The list's "version".
---@field tryCount integer Tries of one file download (at least one is made).
---@field isSubpackage boolean Subpackage mode, copied from the build's setting (IsSubpackage) when the manager is made.
CSSubpackageManager = {}

---The manager of the context in force, made on first use.
---@return CSSubpackageManager
function CSSubpackageManager.GetInstance() end

---Adds a script's completion listener.
---@param listener function
function CSSubpackageManager:AddCompleteEvent(listener) end

---Puts the still-waiting files of the logic paths' bundles (the table's values) at the front, behind earlier pushes; the file being downloaded and files already downloaded are left alone.
---@param logicPaths table
function CSSubpackageManager:AddOptimalFile(logicPaths) end

---Adds a script's progress listener: it gets (total, remaining, reason); reason is "" unless the run cannot go on.
---@param listener function
function CSSubpackageManager:AddProgressEvent(listener) end

---"Init", "Loading", "Pause" or "Unknown".
---@return string
function CSSubpackageManager:CurrentStatus() end

---Entries not downloaded yet.
---@return integer
function CSSubpackageManager:GetRemain() end

---Entries in the download list.
---@return integer
function CSSubpackageManager:GetTotal() end

---A file of the bundles of any logic path in the table (its values) is not written yet.
---@param logicPaths table
---@return boolean
function CSSubpackageManager:HaveSubpackageFile(logicPaths) end

---A file of the logic path's bundles is not written yet.
---@param logicPath string
---@return boolean
function CSSubpackageManager:HaveSubpackageFileSingle(logicPath) end

---The physical path belongs to the subpackage and is not written yet.
---@param physicalPath string
---@return boolean
function CSSubpackageManager:HaveSubpackagePhysicalFile(physicalPath) end

---The must-need list holds the physical path (false before the list is read).
---@param physicalPath string
---@return boolean
function CSSubpackageManager:IsMustFile(physicalPath) end

---Pauses the run: a download in flight still finishes and is written; no new one starts.
function CSSubpackageManager:PauseDownload() end

---Replaces every completion listener with the script's function.
---@param listener function
function CSSubpackageManager:SetCompleteEvent(listener) end

---Replaces every progress listener with the script's function.
---@param listener function
function CSSubpackageManager:SetProgressUpdateEvent(listener) end

---Starts the background run (from Init).
function CSSubpackageManager:StartDownload() end

---Resumes a paused run.
function CSSubpackageManager:StartDownloadOnPause() end

---Plays authored camera paths made of straight and arc pieces. The pieces' points are objects under this component's object, which is placed on the target (and turned round for a reverse play) when a play starts and put back at the origin when it ends. The callback hears 1 when a path played to its end, 0 when it could not be played.
---@class CameraMoveConfigManager : Component
CameraMoveConfigManager = {}

---Plays the path named pathName on camera, placed at targetObject when one is given.
---@param camera? SceneObject?
---@param pathName string
---@param callback? fun(value: any)
---@param targetObject? SceneObject?
---@param reverse boolean
function CameraMoveConfigManager:ShowCameraMove(camera, pathName, callback, targetObject, reverse) end

---Plays camera paths of CameraPathAnimators, one on each direct child of this object, named by the child's name. One plays at a time: a call while one plays is ignored. The callback hears 1 when a path played to its end, 0 when no path has the name.
---@class CameraPathManager : Component
CameraPathManager = {}

---Collects the animators of the direct children once.
function CameraPathManager:CalculaterAllPath() end

---@param camera? SceneObject?
---@param pathName string
---@param callback? fun(value: any)
---@param targetObject? SceneObject?
---@param isReverse boolean
function CameraPathManager:ShowCameraMove(camera, pathName, callback, targetObject, isReverse) end

---Stops the path playing, without calling its callback.
function CameraPathManager:Stop() end

---A canvas of the scripts' own: by default an overlay drawn over everything, one unit per pixel. Placed in front of a camera it is drawn by that camera only, so the camera's image hooks (a post-process stack on "MainCamera") work on it while the base canvas, drawn later by "UICamera", stays on top untouched.
---@class Canvas : Component
Canvas = {}

---Draws the canvas with the camera on cameraObject, planeDistance in front of it and filling its view; nil (or an object without a camera, which is an error) makes it an overlay again.
---@param cameraObject? SceneObject?
---@param planeDistance? number
function Canvas:SetCamera(cameraObject, planeDistance) end

---Lays the canvas out in units of a reference screen, scaled by width (match 0), height (1) or between.
---@param width number
---@param height number
---@param match? number
function Canvas:SetReferenceResolution(width, height, match) end

---@class CircleCollider2D : Collider
---@field Radius number
CircleCollider2D = {}

---Shapes in the world's flat physics: taps on the map and on units find the object whose collider lies under the pointer (the nearest first), and two colliders of which one is a trigger report their contacts to the objects' components. Sizes are in world units, centred on the object.
---@class Collider : Component
---@field IsTrigger boolean
Collider = {}

---Where the shape sits relative to its object.
---@param x number
---@param y number
function Collider:SetOffset(x, y) end

---The colour part of a post-process setting: brightness and saturation factors blended by weight.
---@class ColorSetting
---@field saturation_from number
---@field saturation_to number
---@field value_from number Brightness factor at weight 0.
---@field value_to number Brightness factor at weight 1.
ColorSetting = {}

---@return ColorSetting
function ColorSetting.New() end

---What every component has: its object (SceneObject), the object's Transform, and Enabled. A component of a destroyed object is destroyed with it.
---@class Component
---@field Enabled boolean
---@field SceneObject SceneObject
---@field Transform Transform
Component = {}

---Removes the component from its object at the end of the frame.
function Component:Destroy() end

---A colour stop of the gradient; scripts make one with UIFadeColorStop.New(dist).
---@class FadeInfo
---@field normalized_dist number Position along the gradient, 0 at the start and 1 at the end.
FadeInfo = {}

---Sets the colour from 0..255 channels.
---@param r integer
---@param g integer
---@param b integer
---@param a integer
function FadeInfo:SetColor(r, g, b, a) end

---The one process-wide object of the client: paths of the local cache, settings and versions, the objects of the start-up and the services that the scripts reach through it. Made on first GetInstance; Activate ties it to the boot object and starts the start chain.
---@class GameContext
---@field GameTmpPath string File name of a downloaded application package; scripts may set it.
---@field LoadFromPhp boolean The CDN paths came from the version service; later base settings no longer replace them.
---@field NetworkType string The native side's network type, asked once; "WIFI" when the native side fails.
---@field PushClientId string The native side's push client id, asked once; null becomes empty.
---@field ZenithFlag string That preference's value; "1" means Zenith.
---@field ZenithKey string Name of the stored preference that marks the Zenith channel.
---@field alertWidnow AlertWindow?
---@field baseApi BaseApi The neutral platform services.
---@field baseCanvas SceneObject?
---@field canvasContainer SceneObject?
---@field cdnIpPath string
---@field cdnPath string
---@field channelGroupId string
---@field checkGame boolean
---@field downloadGamePath string
---@field editor boolean
---@field editorResPath string
---@field gameName string
---@field gamePath string
---@field gameServerHost string The game server's host from the settings, or nil when none is set.
---@field gameServerPort integer The game server's port from the settings, or 0.
---@field gameVersion string
---@field hotswapLuaTxt string
---@field isDebug boolean
---@field isFirstOpen boolean
---@field loaderManager LoaderManager?
---@field loadingBgName string
---@field loadingPage LoadingPage?
---@field localPath string
---@field localResPath string
---@field lua_connection table The scripts' connection object, once the game is entered.
---@field needhotswap boolean
---@field noSdk boolean
---@field patchPath string
---@field platform string The platform name of the running build: "android", "ios", "mac" or "pc".
---@field platformChannleId string
---@field protocolDispatcher ProtocolDispatcher? The dispatcher the scripts made and registered; set, it is ticked on every fixed step.
---@field remotePath string
---@field remoteResVersion string
---@field resVersion string
---@field root SceneObject?
---@field sceneManager SceneMgr? The scene manager (maps, path finding, taps on the map), made when the game scene starts.
---@field sdkManager SdkMgr? The SDK manager, made when the update chain has completed (none with the no-SDK setting).
---@field serverListPath string
---@field socket SmartSocket? The game-server socket the scripts made and registered; the quit disposes it.
---@field soundManager CSSoundManager The client's sound manager (one per process).
---@field specArgs string
---@field streamResVersion string
---@field subpackPath string
---@field subpackageManager CSSubpackageManager? The subpackage downloads, made when the Lua service is up (none on the editor road).
---@field tmpPath string
---@field verifyMsg string
---@field verifyShowMsg boolean
---@field verifyShowTips boolean
---@field voiceApi VoiceApi? The voice API, made when the game scene starts.
---@field zenithCdnIpPath string
---@field zenithCdnPath string
GameContext = {}

---Lua garbage, then the managed heap, then the engine's unreferenced assets.
function GameContext:DoUnloadUnusedAssets() end

---@return string
function GameContext:GetIDFA() end

---MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.
---@param text? string
---@return string
function GameContext:GetMd5String(text) end

---Fetches a text; the function gets the body or "error:" + the reason. A function that raises an error on the body is called once more with "error:" + that error, as native callbacks are; it is released after its last call.
---@param url string
---@param callback function
---@param tryCount integer
function GameContext:GetRemoteTxt(url, callback, tryCount) end

---Sharing is not offered by this client.
---@param table any
function GameContext:InitShare(table) end

---Runs the function in the next frame; the context keeps the function until then.
---@param action function
function GameContext:InvokeNextFrame(action) end

---@param action function
---@param count integer
function GameContext:InvokeNextNFrame(action, count) end

---@return boolean
function GameContext:IsIpv6() end

---True when the flag is the stored value that marks the Zenith build ("1").
---@param flag? string
---@return boolean
function GameContext:IsZenith(flag) end

---Checks the size and MD5 of every cached file of the installed version and replaces the damaged ones from the package or the server (over several frames); the function gets the number of files repaired, once.
---@param completed function
function GameContext:RepairLocalFiles(completed) end

---Sharing is not offered by this client.
---@param table any
---@param type integer
function GameContext:Share(table, type) end

---The post-process stack of one camera: bloom, blur, colour and wave, applied in that order. Scripts add named settings with fade-in, hold and fade-out times; every frame the weights are faded, the settings mixed into one parameter set per effect, and the camera-image hook switched on only while an effect does something. Two or more effects ping-pong through one full-size temporary; one draws straight into the destination.
---@class GamePostProcess : Component
GamePostProcess = {}

---Activates a setting, replacing at once an active one with the same tag. A fade-in of 0 or less gives full weight in this call; a fade-out of 0 or less lasts 0.01 seconds; a negative hold lasts until the setting is removed.
---@param set PostProcessSetting
---@param fade_in_time number
---@param time number
---@param fade_out_time number
function GamePostProcess:AddSetting(set, fade_in_time, time, fade_out_time) end

---The first active setting with this tag, or nil.
---@param set_tag string
---@return PostProcessSetting?
function GamePostProcess:GetSetting(set_tag) end

---Removes by position in the fade list (0-based), by tag, or by the setting itself; at once, or by fading out.
---@param key any
---@param is_immediately boolean
function GamePostProcess:RemoveSetting(key, is_immediately) end

---What texts and images share: a colour (red, green, blue, alpha, each 0..1) and whether the pointer hits it (RaycastTarget; a graphic that is no target lets presses through to what lies below).
---@class Graphic : Component
---@field RaycastTarget boolean
Graphic = {}

---@return number r
---@return number g
---@return number b
---@return number a
function Graphic:GetColor() end

---@param r number
---@param g number
---@param b number
---@param a number
function Graphic:SetColor(r, g, b, a) end

---Sets the colour from "#RRGGBB" or "#RRGGBBAA".
---@param hex string
function Graphic:SetColorHex(hex) end

---Places the rectangles of its object's active children, in child order, inside the object's rectangle less the padding: a HorizontalLayoutGroup in a row, a VerticalLayoutGroup in a column (Spacing between them; with ChildControlWidth / ChildControlHeight the group sizes them: they share the length and fill across), a GridLayoutGroup in cells of one size, row by row (ColumnCount 0 fits as many columns as the width holds). ChildAlignment places the block (UpperLeft … LowerRight). The canvas arranges before every draw; call Arrange to read the children's places in the same frame.
---@class GridLayoutGroup : LayoutGroup
---@field ColumnCount integer
GridLayoutGroup = {}

---The size of a grid's cells.
---@return number x
---@return number y
function GridLayoutGroup:GetCellSize() end

---The space between a grid's columns and between its rows.
---@return number x
---@return number y
function GridLayoutGroup:GetSpacing() end

---@param x number
---@param y number
function GridLayoutGroup:SetCellSize(x, y) end

---@param x number
---@param y number
function GridLayoutGroup:SetSpacing(x, y) end

---Releases one logic path (an icon the object shows) when its object is destroyed. Setting the path takes no reference.
---@class IconAutoReleaser : Component
---@field path string The path this releaser will release; setting it registers the releaser with the watch.
IconAutoReleaser = {}

function IconAutoReleaser:OnDestroy() end

---@param path string
---@return boolean
function IconAutoReleaser:RemovePath(path) end

---Pictures: an Image shows a sprite (with FillAmount 0..1 and PreserveAspect), a RawImage a whole texture. LoadSprite and LoadTexture fetch the picture of a logic path through the asset manager and keep its bundle loaded while the object lives.
---@class Image : Graphic
---@field FillAmount number
---@field PreserveAspect boolean
---@field Sprite Sprite?
Image = {}

---Shows the sprite of a logic path once its bundle is loaded, then calls the function (if any) with true, or with false when the path names no sprite. The object holds a reference on the bundle until destroyed.
---@param logicPath string
---@param done? function
function Image:LoadSprite(logicPath, done) end

function Image:SetNativeSize() end

---The input of the current frame. Keys by name ("Escape" is the back key, "Enter", "Space", "A" … "Z", "Digit0" … "Digit9", "Up", "F1", …); the pointer (the mouse acts as one finger) in screen pixels, origin bottom left; touches as a count and positions.
---@class Input
Input = {}

---True while the key is held.
---@param key string
---@return boolean
function Input.GetKey(key) end

---True in the frame the key went down.
---@param key string
---@return boolean
function Input.GetKeyDown(key) end

---True in the frame the key went up.
---@param key string
---@return boolean
function Input.GetKeyUp(key) end

---True in the frame the pointer went down.
---@return boolean
function Input.GetPointerDown() end

---True while the pointer (mouse button or finger) is down.
---@return boolean
function Input.GetPointerHeld() end

---The pointer's position in screen pixels.
---@return number x
---@return number y
function Input.GetPointerPosition() end

---True in the frame the pointer went up.
---@return boolean
function Input.GetPointerUp() end

---The wheel's movement in this frame.
---@return number x
---@return number y
function Input.GetScrollDelta() end

---The position of a touch counted from 1, in screen pixels; an error past the count.
---@param index integer
---@return number x
---@return number y
function Input.GetTouch(index) end

---Fingers on the screen (the desktop's mouse counts as one while its button is held).
---@return integer
function Input.GetTouchCount() end

---Text typed in this frame.
---@return string
function Input.GetTypedText() end

---The iOS bridge on "SdkGameObject". Only its incoming message is live in this build: the native side sends MessageFromSDK with a JSON object whose "type" picks the stored callback to call. The outgoing operations store their callbacks and send nothing (iOS native calls are empty).
---@class IosSdk : Component
---@field shareCallback function The scripts' share callback (called by "share_callback" when set).
IosSdk = {}

function IosSdk:ChangeAccount() end

---@return string
function IosSdk:GetChannelNum() end

---@return integer
function IosSdk:GetPlatformId() end

function IosSdk:HideAssistiveTouch() end

---@param callback? function
function IosSdk:Logout(callback) end

---@param table table
---@return string
function IosSdk:LuaTableToJsonData(table) end

---@param text string
function IosSdk:MessageFromSDK(text) end

---@param table? table
---@param callback? function
function IosSdk:Pay(table, callback) end

---@param config? table
---@param callback? function
function IosSdk:SDKInit(config, callback) end

function IosSdk:ShowAccountCenter() end

function IosSdk:ShowAssistiveTouch() end

---@param callback? function
function IosSdk:ShowLoginView(callback) end

---@param table? table
function IosSdk:StatisticsInfo(table) end

---Places the rectangles of its object's active children, in child order, inside the object's rectangle less the padding: a HorizontalLayoutGroup in a row, a VerticalLayoutGroup in a column (Spacing between them; with ChildControlWidth / ChildControlHeight the group sizes them: they share the length and fill across), a GridLayoutGroup in cells of one size, row by row (ColumnCount 0 fits as many columns as the width holds). ChildAlignment places the block (UpperLeft … LowerRight). The canvas arranges before every draw; call Arrange to read the children's places in the same frame.
---@class LayoutGroup : Component
LayoutGroup = {}

function LayoutGroup:Arrange() end

---@return string
function LayoutGroup:GetChildAlignment() end

---The space kept free inside the edges: left, right, top, bottom.
---@return number left
---@return number right
---@return number top
---@return number bottom
function LayoutGroup:GetPadding() end

---Sets the block's alignment by name: UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter or LowerRight.
---@param alignment string
function LayoutGroup:SetChildAlignment(alignment) end

---@param left number
---@param right number
---@param top number
---@param bottom number
function LayoutGroup:SetPadding(left, right, top, bottom) end

---@class LinearLayoutGroup : LayoutGroup
---@field ChildControlHeight boolean
---@field ChildControlWidth boolean
---@field Spacing number
LinearLayoutGroup = {}

---One attempt to fetch a file: from the streamed assets, the local cache, the update server or a whole URL (fromUrl). Run by the load routines of LoaderManager; there is no retry. Scripts make theirs with New; those fetch only what ScriptUrlPolicy allows.
---@class LoadTask
---@field Bytes string The body; valid inside CompletedCallback.
---@field Text string
---@field Url string The URL of the last attempt.
---@field customStr string Free for the caller.
---@field fromUrl boolean root is the whole URL.
---@field path string
---@field root string
---@field timeout integer Seconds.
---@field tryCount integer Kept for callers; the load itself makes one attempt.
---@field type integer 1 plain download, 2 picture, 3 asset bundle.
---@field useRandom boolean
LoadTask = {}

---A task for the scripts: completed gets the task, failed the error text; both functions are released once the load has ended either way.
---@param completed function
---@param failed function
---@return LoadTask
function LoadTask.New(completed, failed) end

---The context's helper component on the root object: frame helpers (next frame, N frames, game seconds) and the file load routines (LoaderManager.Loading.cs) that the update pipeline and the script loader start. Its routines end with the component.
---@class LoaderManager : Component
LoaderManager = {}

---The scripts' form: the function runs once after that many seconds of game time and is then released.
---@param function_ function
---@param seconds number
function LoaderManager:InvokeDelay(function_, seconds) end

---Loads the task as it stands.
---@param task LoadTask
function LoaderManager:LoadFile(task) end

---The same as LoadFromLocal.
---@param task LoadTask
function LoaderManager:LoadFromCache(task) end

---Loads from the local resource cache.
---@param task LoadTask
function LoaderManager:LoadFromLocal(task) end

---Loads from the update server's folder of this platform.
---@param task LoadTask
function LoaderManager:LoadFromRemote(task) end

---Loads from the streamed assets folder (the content that ships with the client).
---@param task LoadTask
function LoaderManager:LoadFromStreaming(task) end

---The start-up's loading page: a title line, a message line, a progress bar and a repair button. Texts shown before the page exists are kept and shown once it is made. Hiding it keeps it for five minutes so that a quick return (a scene change that shows it again) does not rebuild it.
---@class LoadingPage
LoadingPage = {}

---Hides the page and destroys it after five minutes unless it is shown again first.
function LoadingPage:Hide() end

---@param percent number
function LoadingPage:Progress(percent) end

---Sets the message and the bar (percent 0..100); ignored before the page exists.
---@param text string
---@param percent number
function LoadingPage:Progress(text, percent) end

---@param text string
function LoadingPage:Show(text) end

---Attaches a script class to a scene object: after SetClass the instance gets "Start"() on the component's first active frame and "FixedUpdate"() on every physics step. Inert before.
---@class LuaBehaviourBase : Component
LuaBehaviourBase = {}

---Stores the class name and creates its instance; construction errors reach the calling script.
---@param className string
function LuaBehaviourBase:SetClass(className) end

---Attaches a script class that hears presses on its scene object: "Start"(own scene node) on the first active frame, "OnPointerDown"() and "OnPointerUp"() when the user presses and releases it (the pointer's details are not passed). No per-step event, so it costs nothing between presses.
---@class LuaBehaviourDownUpBaseWithoutUpdate : Component
LuaBehaviourDownUpBaseWithoutUpdate = {}

---The instance table, or nil before SetClass.
---@return table
function LuaBehaviourDownUpBaseWithoutUpdate:GetClass() end

function LuaBehaviourDownUpBaseWithoutUpdate:OnPointerDown() end

function LuaBehaviourDownUpBaseWithoutUpdate:OnPointerUp() end

---Stores the name, creates the instance, calls its "AfterInit"(own scene node) and answers the instance table.
---@param className string
---@return table
function LuaBehaviourDownUpBaseWithoutUpdate:SetClass(className) end

---A decoded map description: size, tile size, the walk grid and its three extra layers, and the named active regions. Grids are indexed [column][row]. The world is drawn in a diamond projection; the conversions below are the only place that knows it, and ToGrid of a cell centre gives that cell back.
---@class Map
---@field Collumn integer Number of grid columns (the name is spelled so in the scripts).
---@field GridHeight integer Half a tile's height in pixels.
---@field GridWidth integer Half a tile's width in pixels.
---@field Height integer Map height in pixels.
---@field MapHeight number Map height in world units.
---@field MapId integer
---@field MapWidth number Map width in world units.
---@field Name string
---@field Row integer Number of grid rows.
---@field TextureId integer Id of the map's picture resource.
---@field Width integer Map width in pixels.
---@field th integer Tiles across the map's pixel height: ceil(Height / (2 × GridHeight)).
---@field tw integer Tiles across the map's pixel width: ceil(Width / (2 × GridWidth)).
Map = {}

---A deep copy with new nodes (search state is not copied), layers and region lists.
---@return Map
function Map:CloneMap() end

---The cell value under a world point in a layer (2, 3, 4: the extra layers; else the walk grid); 0 outside.
---@param x number
---@param y number
---@param layer integer
---@return integer
function Map:GetStatus(x, y, layer) end

---As GetStatus by cell; no range test, so a cell outside the grid throws.
---@param column integer
---@param row integer
---@param layer integer
---@return integer
function Map:GetStatusByGrid(column, row, layer) end

---The cell under a world point as {column, row}, for the scripts (see ToGrid).
---@param x number
---@param y number
---@return table
function Map:ToGrid(x, y) end

---The world point of a cell's reference corner.
---@param column integer
---@param row integer
---@return number x
---@return number y
function Map:ToPix(column, row) end

---The world point at a cell's centre: half a step right of ToPix, no step on Y.
---@param column integer
---@param row integer
---@return number x
---@return number y
function Map:ToPixCenter(column, row) end

---False outside the grid, else whether objects over the cell are drawn see-through.
---@param x number
---@param y number
---@return boolean
function Map:Transparent(x, y) end

---False outside the grid, else whether the cell is not blocked.
---@param x number
---@param y number
---@return boolean
function Map:Walkable(x, y) end

---The map's tap surface: a tap on it (or a unit tap passed on by a unit that does not take taps) goes to the path finder, which reports "MapClick" to the scripts. While islock is set map taps are ignored.
---@class MapClicker : Component
---@field islock boolean When set, map taps are ignored.
MapClicker = {}

---Turns a start and a target point of the current map into way points: snaps both to cells, moves a blocked target to the nearest cell a unit may stand on, searches with the Finder and smooths the cells (see FloydAdvance). Element 0 of every result is (0, 0), standing for the unit's own position; the last is the target point.
---@class PathFinder
PathFinder = {}

---@param ux number
---@param uy number
---@param tx number
---@param ty number
---@param flyTo integer
---@return table
function PathFinder:GetPath(ux, uy, tx, ty, flyTo) end

---@param unit SceneObject
---@param tx number
---@param ty number
---@param flyTo integer
---@return table
function PathFinder:MoveTo(unit, tx, ty, flyTo) end

---Casts a ray from the main camera through a screen point; a hit on anything but the "UI" layer is reported to the scripts' scene manager as "MapClick"(x, y of the hit). Clears the current click object.
---@param screenX number
---@param screenY number
function PathFinder:MoveToPointByScreenClick(screenX, screenY) end

---@param unit SceneObject
---@param flyTo integer
---@return table
function PathFinder:MoveToRoadPoint(unit, flyTo) end

---A named set of effect parts with a weight, handed to AddSetting. While it fades, the stack overwrites weight every frame; the record is shared with the scripts.
---@class PostProcessSetting
---@field bloom_setting BloomSetting?
---@field blur_setting BlurSetting?
---@field color_setting ColorSetting?
---@field tag string Settings are found and replaced by tag.
---@field wave_setting WaveSetting?
---@field weight number
PostProcessSetting = {}

---@param tag string
---@param weight number
---@return PostProcessSetting
function PostProcessSetting.New(tag, weight) end

---Hands received messages to the scripts on the main thread: the socket's receive thread appends to Queue, and every tick takes at most MESSAGES_PER_TICK of them, decodes each into the global "connection_recv_data" (unless the scripts read the body themselves through the readers, IsUseLuaParser) and calls the connection object's "CallHandlers" with the command.
---@class ProtocolDispatcher
---@field IsUseLuaParser boolean True: messages are not decoded; the handlers read the body through the readers.
ProtocolDispatcher = {}

---The dispatcher of a socket for the scripts' own connection object and Lua state.
---@param socket SmartSocket
---@return ProtocolDispatcher
function ProtocolDispatcher.New(socket) end

---Reports a lost connection once, then delivers up to six messages in arrival order.
function ProtocolDispatcher:OnTick() end

---A 4-byte signed length, then that many raw bytes.
---@return string
function ProtocolDispatcher:ReadBytes() end

---An 8-byte IEEE double, narrowed to single precision.
---@return number
function ProtocolDispatcher:ReadFloat() end

---@return integer
function ProtocolDispatcher:ReadInt16() end

---@return integer
function ProtocolDispatcher:ReadInt32() end

---@return integer
function ProtocolDispatcher:ReadInt8() end

---A 2-byte unsigned length, then that many bytes of UTF-8.
---@return string
function ProtocolDispatcher:ReadString() end

---@return integer
function ProtocolDispatcher:ReadUInt16() end

---@return integer
function ProtocolDispatcher:ReadUInt32() end

---@return integer
function ProtocolDispatcher:ReadUInt64() end

---@return integer
function ProtocolDispatcher:ReadUInt8() end

---Pictures: an Image shows a sprite (with FillAmount 0..1 and PreserveAspect), a RawImage a whole texture. LoadSprite and LoadTexture fetch the picture of a logic path through the asset manager and keep its bundle loaded while the object lives.
---@class RawImage : Graphic
---@field Texture Texture?
RawImage = {}

---As LoadSprite for a raw image: shows the texture of a logic path.
---@param logicPath string
---@param done? function
function RawImage:LoadTexture(logicPath, done) end

---The rectangle of a user-interface object in its parent's: anchors (fractions of the parent's size, 0..1), pivot (the point it turns round, fractions of its own size), the anchored position of the pivot and the size beyond the anchors' distance. Get it with obj:GetOrAddComponent("RectTransform").
---@class RectTransform : Component
RectTransform = {}

---@return number x
---@return number y
function RectTransform:GetAnchorMax() end

---@return number x
---@return number y
function RectTransform:GetAnchorMin() end

---Where the pivot is relative to the anchors.
---@return number x
---@return number y
function RectTransform:GetAnchoredPosition() end

---@return number x
---@return number y
function RectTransform:GetPivot() end

---The rectangle in its own space: x, y of its lower-left corner relative to the pivot, width, height.
---@return number x
---@return number y
---@return number width
---@return number height
function RectTransform:GetRect() end

---The rectangle's width and height as laid out now.
---@return number x
---@return number y
function RectTransform:GetSize() end

---@return number x
---@return number y
function RectTransform:GetSizeDelta() end

---@param x number
---@param y number
function RectTransform:SetAnchorMax(x, y) end

---@param x number
---@param y number
function RectTransform:SetAnchorMin(x, y) end

---@param x number
---@param y number
function RectTransform:SetAnchoredPosition(x, y) end

---Both anchors at once: the lower-left and upper-right corner of the parent's area.
---@param minX number
---@param minY number
---@param maxX number
---@param maxY number
function RectTransform:SetAnchors(minX, minY, maxX, maxY) end

---@param x number
---@param y number
function RectTransform:SetPivot(x, y) end

---@param x number
---@param y number
function RectTransform:SetSize(x, y) end

---@param x number
---@param y number
function RectTransform:SetSizeDelta(x, y) end

---@param left? number
---@param bottom? number
---@param right? number
---@param top? number
function RectTransform:StretchToParent(left, bottom, right, top) end

---A unit that is a role (another player or the player's own character): a tap reaches the scripts as "ClickRoleObject"(pointer event, object under the pointer) and leaves the current click object alone.
---@class RoleController : UnitController
---@field TriggerUnit SceneObject?
RoleController = {}

---The current map and its path finder. Loads a map's description from the local resource folder, or downloads it from the patch server by the newest version list when it is missing there, decodes it, caches it by id for the life of this manager and tells the scripts' "SceneManager" it is ready. The scripts block and reopen cells on a copy of the current map (ModifyMap, ChangeActiveRegion); the cache keeps every map as it was loaded.
---@class SceneMgr
---@field CurrentClickObject SceneObject? Setting a non-empty object makes the current one the previous one first.
---@field CurrentMapId integer The id of the map asked for last.
---@field LastSceneName string
---@field Map Map?
---@field MapLoaded boolean
---@field PathFinder PathFinder
---@field PrevClickObject SceneObject?
---@field Status integer
---@field TargetSceneName string
---@field MapSizeConvertValue number World units per map pixel: 200 pixels make one world unit.
SceneMgr = {}

---Blocks (type 1) or reopens the cells of one of the current map's regions.
---@param mapId integer
---@param regionId integer
---@param type integer
function SceneMgr:ChangeActiveRegion(mapId, regionId, type) end

---Nothing to clean: maps stay cached and no engine scene is loaded for them.
function SceneMgr:CleanScene() end

---@param mapId integer
function SceneMgr:EnterScene(mapId) end

---@param name string
function SceneMgr:JumpToScene(name) end

---@param mapId integer
function SceneMgr:LoadMapData(mapId) end

---Blocks ("flag" 1) or reopens the cells of "pos" (a list of tables with "x" and "y") on the current map when "base_id" is its id. Cells outside the grid are skipped.
---@param table table
function SceneMgr:ModifyMap(table) end

---@param value integer
function SceneMgr:SetStatus(value) end

---@param mapId integer
function SceneMgr:TransportToMap(mapId) end

---Scene objects: a name, an active flag, a place in the tree of objects, components. Made with SceneObject.Create, found with SceneObject.Find, cloned with Clone, ended with Destroy (at the end of the frame). A handle on a destroyed object stays in the script but every call on it fails with an error that says it was destroyed.
---@class SceneObject
---@field ActiveInHierarchy boolean
---@field ActiveSelf boolean
---@field Layer integer
---@field Name string
---@field Tag string
---@field Transform Transform
SceneObject = {}

---A new, active object under the parent (at the root of the scene when the parent is nil).
---@param name string
---@param parent? SceneObject?
---@return SceneObject
function SceneObject.Create(name, parent) end

---The first active object with this name, or at this "root/child" path, in the scene; nil when there is none.
---@param nameOrPath string
---@return SceneObject?
function SceneObject.Find(nameOrPath) end

---True while the handle's object exists (not destroyed); false for nil and for anything else.
---@param handle any
---@return boolean
function SceneObject.IsAlive(handle) end

---Adds a component by type name and answers it; an unknown name is an error that lists the names.
---@param typeName string
---@return Component
function SceneObject:AddComponent(typeName) end

---A copy of the object and everything below it, under the parent (nil: the object's own parent).
---@param parent? SceneObject?
---@return SceneObject
function SceneObject:Clone(parent) end

---Destroys the object and everything below it at the end of the frame.
function SceneObject:Destroy() end

---The descendant at a "child/grandchild" path, or nil.
---@param path string
---@return SceneObject?
function SceneObject:Find(path) end

---The child at a position counted from 1, or nil past the last.
---@param index integer
---@return SceneObject?
function SceneObject:GetChild(index) end

---@return integer
function SceneObject:GetChildCount() end

---The children, in order, as a new table.
---@return table
function SceneObject:GetChildren() end

---The first component of a type name ("Text", "Image", "Button", "RectTransform", ...), or nil.
---@param typeName string
---@return Component?
function SceneObject:GetComponent(typeName) end

---The component of a type name, added when the object has none.
---@param typeName string
---@return Component
function SceneObject:GetOrAddComponent(typeName) end

---The parent object, or nil at the root.
---@return SceneObject?
function SceneObject:GetParent() end

---Removes the functions of one pointer event, or of every event when the name is nil.
---@param eventName? string
function SceneObject:Off(eventName) end

---Calls the function on a pointer event on the object: "click", "down", "up", "enter", "exit", "beginDrag", "drag" or "endDrag"; it gets the pointer's x and y in screen pixels.
---@param eventName string
---@param function_ function
function SceneObject:On(eventName, function_) end

---@param active boolean
function SceneObject:SetActive(active) end

---Moves the object under a new parent (nil: to the root). With keepWorldPosition it stays where it is on screen.
---@param parent? SceneObject?
---@param keepWorldPosition? boolean
function SceneObject:SetParent(parent, keepWorldPosition) end

---The screen (the window on the desktop): its size in pixels and its density.
---@class Screen
---@field Dpi number Dots per inch.
---@field Height integer
---@field Width integer
Screen = {}

---The client's end of the platform SDK: makes the persistent "SdkGameObject" with its bridge component and keeps the last login (token, gid, pid). The game context makes one when the update chain has completed; with the no-SDK setting no object is made and every call reaches nothing.
---@class SdkMgr
---@field androidBridge AndroidSdk? The Android bridge (also the desktop's), once InitSdk has made it.
---@field gid string
---@field iosBridge IosSdk? The iOS bridge, on iOS.
---@field pid string
---@field token string The last login's token (empty until a login has finished).
SdkMgr = {}

---Makes "SdkGameObject" (kept across scenes) with its bridge: the iOS one on iOS, the Android one elsewhere (the desktop's native side answers the Android activity calls). Nothing with the no-SDK setting.
function SdkMgr:InitSdk() end

---Shows the platform's login; the callback gets (token, gid, pid) once the native side has answered.
---@param callback? function
function SdkMgr:ShowLoginView(callback) end

---@class Selectable : Component
---@field Interactable boolean
Selectable = {}

---The client's one TCP connection to the game server. The scripts make it, give it the protocol descriptions and the commands they handle, connect and send tables; a background receive thread reads frames (4-byte little-endian length L, 2-byte command, L - 2 body bytes) and hands the accepted ones to the dispatcher's queue. Connection events go to the scripts' connection object ("OnConnected", "OnDisconnected"). Each connection starts with the 23 handshake bytes, unframed.
---@class SmartSocket
---@field Address string
---@field ConnectStatus integer
---@field IsConnected boolean
---@field MaxFrameLength integer Longest frame accepted from the server (L, in bytes); a longer one ends the connection.
---@field Port integer
SmartSocket = {}

---The socket for the scripts' own connection object, as the context holds it.
---@return SmartSocket
function SmartSocket.New() end

---Registers a handler name for a command (duplicates allowed); frames of commands without one are dropped.
---@param command number
---@param name string
function SmartSocket:AddHandler(command, name) end

---Begins connecting; the connection object hears "OnConnected" or "OnDisconnected" later.
---@param address string
---@param port integer
function SmartSocket:Connect(address, port) end

---A new TCP stream socket (IPv6 when the context says so) with 16 KiB buffers; the one before it is ended first.
function SmartSocket:CreatSocklet() end

---Ends the connection; the first thread to end an up connection reports it (see the remarks on the type).
function SmartSocket:Disconnect() end

---Loads the receive descriptions from recv and the send ones from send (command number → list of field descriptions); a command's new list replaces the one it had. A failure is logged and stops the load there; what was loaded before it stays, and the failing command keeps its old list.
---@param recv table
---@param send table
function SmartSocket:LoadProtocalMatedata(recv, send) end

---Removes the first equal name of the command's handlers.
---@param command number
---@param name string
function SmartSocket:RemoveHandler(command, name) end

---Encodes the table by the command's send description and writes the frame as three blocking writes (length, command, body). Nothing is sent without a connection, without a description, or when the table does not match it; each is logged.
---@param command number
---@param table table
function SmartSocket:Send(command, table) end

---@return string
function SmartSocket:ToString() end

---Speech capture on "SpeechProxy": the native recorder writes the microphone to "speech.wav" in the persistent data folder; End sends the file to the native recogniser, whose answer (MessageArrive, JSON "errCode" and "message") reaches the scripts' callback. One instance at most.
---@class Speech : Component
---@field Instance Speech?
Speech = {}

---One signed 16-bit little-endian sample scaled by 1/32768.
---@param firstByte integer
---@param secondByte integer
---@return number
function Speech.BytesToFloat(firstByte, secondByte) end

---Makes "SpeechProxy" under parent (the scene root when nil); a second one raises.
---@param parent? SceneObject?
---@param callback? function
---@return Speech
function Speech.Init(parent, callback) end

---Signed 16-bit little-endian samples as a one-channel 16,000 Hz clip named "speech"; none for no bytes. An odd last byte is dropped.
---@param bytes? string
---@return AudioClip?
function Speech.PcmToAudioClip(bytes) end

---Starts recording; the recorder's answer.
---@return boolean
function Speech:Begin() end

function Speech:Cancel() end

---Not provided on this client.
---@param input? string
---@param output? string
---@return boolean
function Speech:CompressAudio(input, output) end

---Not provided on this client.
---@param input? string
---@param output? string
---@return boolean
function Speech:DecompressAudio(input, output) end

---Stops the recording, sends the WAV file to the recogniser and answers its samples as a clip; none when nothing was recording or the file is no longer than its header.
---@return AudioClip?
function Speech:End() end

---@return integer
function Speech:GetPlayerVolume() end

---@return integer
function Speech:GetPlayerVolumeRaw() end

---@param text string
function Speech:MessageArrive(text) end

---@param percent integer
function Speech:SetPlayerVolume(percent) end

---@param volume integer
function Speech:SetPlayerVolumeRaw(volume) end

---Assets as objects: what AssetManager.GetObject and GetSubObject answer. A TextAsset has its Text (UTF-8) and its raw Bytes; a Sprite its Name and size in pixels; a Texture its Width and Height; an AudioClip its Name and Format (play it with Audio.Play).
---@class Sprite
---@field Name string
Sprite = {}

---The sprite's width and height in pixels.
---@return number x
---@return number y
function Sprite:GetPixelSize() end

---A picture standing in the world (not on a canvas): drawn at its object's transform by the main camera, 100 picture pixels to a world unit, centred on its object. Pictures further back (larger z) are drawn first, so a unit's z decides what it stands in front of. The colour tints it; alpha below 1 makes it see-through.
---@class SpriteRenderer : Component
---@field FlipX boolean
---@field Sprite Sprite?
SpriteRenderer = {}

---@return number r
---@return number g
---@return number b
---@return number a
function SpriteRenderer:GetColor() end

---Shows the picture of a logic path once its bundle is loaded, then calls the function (if any) with true, or false when there is none.
---@param logicPath string
---@param done? function
function SpriteRenderer:LoadSprite(logicPath, done) end

---@param r number
---@param g number
---@param b number
---@param a number
function SpriteRenderer:SetColor(r, g, b, a) end

---A text in its rectangle. Content takes rich text when SupportRichText is on: <color=#RRGGBB>…</color>, <size=N>, <b>, <i>. Alignment is one of the names UpperLeft … LowerRight (MiddleCenter centres).
---@class Text : Graphic
---@field Content string
---@field FontSize integer
---@field LineSpacing number
---@field PreferredHeight number
---@field PreferredWidth number
---@field SupportRichText boolean
Text = {}

---@return string
function Text:GetAlignment() end

---Sets the alignment by name: UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter or LowerRight.
---@param alignment string
function Text:SetAlignment(alignment) end

---@class TextAsset
---@field Bytes string
---@field Name string
---@field Text string
TextAsset = {}

---@class Texture
---@field Height integer
---@field Width integer
Texture = {}

---The frame clock: game time (scaled by TimeScale; 0 pauses the game) and real time, in seconds, and the frame count. TimeScale can be set; the rest is read-only.
---@class Time
---@field DeltaTime number Game seconds of this frame.
---@field FrameCount integer
---@field RealTime number Real seconds since the client started.
---@field Time number Game seconds since the client started.
---@field TimeScale number How fast game time runs: 1 normal, 0 paused; a negative or non-finite value is an error.
---@field UnscaledDeltaTime number Real seconds of this frame, whatever the time scale.
Time = {}

---Runs timer tasks on a fixed 50 ms tick. Tasks may be added and removed from any thread; their callbacks always run on the main thread, inside OnTick.
---@class TimerManager
---@field Count integer
TimerManager = {}

---@return TimerManager
function TimerManager.GetInstance() end

---Appends the task; a task added twice counts down twice as fast.
---@param task TimerTask
function TimerManager:AddTimerTask(task) end

---@param task? TimerTask?
function TimerManager:RemoveTask(task) end

---A callback that the timer manager runs once its milliseconds have run out.
---@class TimerTask
---@field msec number Milliseconds left; each 50 ms tick subtracts 50.
TimerTask = {}

---A task for the scripts: function runs once when the task is due and is then released.
---@param milliseconds number
---@param function_ function
---@return TimerTask
function TimerTask.New(milliseconds, function_) end

---Where an object is: position, rotation and scale relative to its parent (local) or to the world. Vectors cross as plain numbers (x, y, z), so reading and setting them allocates nothing; rotations as angles in degrees around x, y and z, or as a quaternion (x, y, z, w).
---@class Transform
Transform = {}

---Rotation in the world, in degrees around x, y and z.
---@return number x
---@return number y
---@return number z
function Transform:GetEulerAngles() end

---Rotation relative to the parent, in degrees around x, y and z.
---@return number x
---@return number y
---@return number z
function Transform:GetLocalEulerAngles() end

---@return number x
---@return number y
---@return number z
function Transform:GetLocalPosition() end

---Rotation relative to the parent as a quaternion (x, y, z, w).
---@return number x
---@return number y
---@return number z
---@return number w
function Transform:GetLocalRotation() end

---@return number x
---@return number y
---@return number z
function Transform:GetLocalScale() end

---The scale in the world (the parents' scales times the own).
---@return number x
---@return number y
---@return number z
function Transform:GetLossyScale() end

---The position in the world.
---@return number x
---@return number y
---@return number z
function Transform:GetPosition() end

---@return SceneObject
function Transform:GetSceneObject() end

---Position among the parent's children, from 1.
---@return integer
function Transform:GetSiblingIndex() end

---A point of the world, relative to this transform.
---@param x number
---@param y number
---@param z number
---@return number x
---@return number y
---@return number z
function Transform:InverseTransformPoint(x, y, z) end

function Transform:SetAsLastSibling() end

---@param x number
---@param y number
---@param z number
function Transform:SetEulerAngles(x, y, z) end

---@param x number
---@param y number
---@param z number
function Transform:SetLocalEulerAngles(x, y, z) end

---@param x number
---@param y number
---@param z number
function Transform:SetLocalPosition(x, y, z) end

---@param x number
---@param y number
---@param z number
---@param w number
function Transform:SetLocalRotation(x, y, z, w) end

---@param x number
---@param y number
---@param z number
function Transform:SetLocalScale(x, y, z) end

---@param x number
---@param y number
---@param z number
function Transform:SetPosition(x, y, z) end

---Moves the object among its siblings (from 1); drawn later means drawn on top.
---@param index integer
function Transform:SetSiblingIndex(index) end

---A point given relative to this transform, in the world.
---@param x number
---@param y number
---@param z number
---@return number x
---@return number y
---@return number z
function Transform:TransformPoint(x, y, z) end

---The scripts' handle on a scratch card: forwards presses and settings to its child; without one it does nothing.
---@class UIEraserTexture : Component
---@field childCom UIEraserTextureChild?
UIEraserTexture = {}

function UIEraserTexture:Reset() end

---@param brushScale integer
function UIEraserTexture:SetBrushScale(brushScale) end

---First-press and completion callbacks.
---@param callback1? fun()
---@param callback2? fun()
function UIEraserTexture:SetCallBack(callback1, callback2) end

---The erased fraction (0..1) at which the card counts as complete.
---@param comPer number
function UIEraserTexture:SetComPer(comPer) end

---The pixel work of a scratch card: a working copy of the raw image's picture (texRender), given to the image's material as "_RendTex", whose pixels under the brush lose their alpha. When the erased fraction reaches comPer, the completion callback fires once and erasing stops.
---@class UIEraserTextureChild : Component
UIEraserTextureChild = {}

---@param callback1? fun()
---@param callback2? fun()
function UIEraserTextureChild:SetCallBack(callback1, callback2) end

---A multi-stop linear colour gradient at any angle across a user-interface graphic. The toolkit blends vertex colours only linearly inside a triangle, so every triangle is first cut along the lines where interior stops lie, the pieces are fanned round their centres, their texture coordinates recomputed from the original (right-angled) triangle, and every vertex then coloured from the stops.
---@class UIFadeColor : Component
UIFadeColor = {}

---Sets the angle and the stops from a list of UIFadeColorStop objects, in list order.
---@param fade_angle integer
---@param info_array table
function UIFadeColor:SetFadeInfoList(fade_angle, info_array) end

---A colour stop of the gradient; scripts make one with UIFadeColorStop.New(dist).
---@class UIFadeColorStop
UIFadeColorStop = {}

---@param normalized_dist number
---@return FadeInfo
function UIFadeColorStop.New(normalized_dist) end

---Fades every graphic under its object in or out over a time (game-scaled); a fade-out ends by deactivating the object. A time of 0 or less never progresses: the graphics stay at the starting alpha.
---@class UIFadeInOut : Component
UIFadeInOut = {}

---@param time number
function UIFadeInOut:FadeIn(time) end

---@param time number
function UIFadeInOut:FadeOut(time) end

---The tutorial mask: darkens everything but a hole round the guided control, passes presses inside the guide's rectangle through to the controls below and swallows the rest, and reports whether the player clicked the guided control (true) or elsewhere (false). After a click outside, the hole closes in again from the screen edges onto the guide.
---@class UIForceGuideMask : Graphic
---@field animationDuration number Seconds the hole takes to close in after a click outside; negative values become 0.
---@field isAnimation boolean
---@field isAutoUpdateWhenGuideChange boolean
UIForceGuideMask = {}

---@return number r
---@return number g
---@return number b
---@return number a
function UIForceGuideMask:GetColor() end

---@param r number
---@param g number
---@param b number
---@param a number
function UIForceGuideMask:SetColor(r, g, b, a) end

---Points the hole at a control; the callback gets true for a click on it, false for one elsewhere on the mask.
---@param rect_trans RectTransform
---@param x number
---@param y number
---@param event_call_back? fun(value: any)
function UIForceGuideMask:SetGuideRectTransform(rect_trans, x, y, event_call_back) end

---Carried by a unit on the map (monster, non-player character, other player) so that a tap on it reaches the scripts' scene manager as "ClickUnitObject"(name). With dontSelect set a tap on the unit counts as a tap on the map at the same screen point. Movement, looks and combat are the scripts'.
---@class UnitController : Component
---@field Alpha number
---@field DontSelect boolean
UnitController = {}

---Does nothing: the scripts destroy the unit's object themselves.
function UnitController:Destroy() end

---Runs action after seconds of game time, unless the unit is gone by then.
---@param action fun()
---@param seconds number
function UnitController:InvokeDelay(action, seconds) end

---Voice rooms and voice messages for the scripts, over the voice SDK. Every outcome reaches the scripts through the one callback of (event, data, error) given to Init; an empty error is success. The SDK's events are pumped every frame on the main thread once Init has run.
---@class VoiceApi : Component
VoiceApi = {}

---@return string
function VoiceApi:BeginRecord() end

function VoiceApi:CancelRecord() end

---@param roomType integer
function VoiceApi:ChangeRoomType(roomType) end

---@param language? string
---@param fileId? string
---@return string
function VoiceApi:ConvertText(language, fileId) end

---@param fileId? string
---@param localPath? string
---@return string
function VoiceApi:Download(fileId, localPath) end

---@param enabled boolean
function VoiceApi:EnableMic(enabled) end

---@param enabled boolean
function VoiceApi:EnableSpeaker(enabled) end

function VoiceApi:EndRecord() end

function VoiceApi:ExitRoom() end

---Milliseconds of a voice file (the last recording by default); 0 without one.
---@param path? string
---@return integer
function VoiceApi:GetFileLength(path) end

---Microphone state, volume and level, then speaker state, volume and level, joined by "#".
---@return string
function VoiceApi:GetInfo() end

---The microphone volume.
---@return integer
function VoiceApi:GetPlayerVolume() end

---@return string
function VoiceApi:GetQualityTips() end

---@param appId string
---@param userId string
---@param key string
---@param callback? function
function VoiceApi:Init(appId, userId, key, callback) end

---Subscribes to the SDK's room events (once).
function VoiceApi:InitRoom() end

---@param roomId integer
---@param roomType integer
function VoiceApi:JoinRoom(roomId, roomType) end

---@param ducker integer
function VoiceApi:PauseAccompany(ducker) end

---@param path? string
---@return string
function VoiceApi:Play(path) end

---@param ducker integer
function VoiceApi:ResumeAccompany(ducker) end

---@param loopback boolean
---@param accompanyPlay boolean
---@param accompanyLoopback boolean
function VoiceApi:SetAccompanyEnable(loopback, accompanyPlay, accompanyLoopback) end

---@param milliseconds integer
function VoiceApi:SetAccompanyFileCurrentPlayedTimeByMs(milliseconds) end

---@param volume integer
function VoiceApi:SetAccompanyVolume(volume) end

---@param volume integer
function VoiceApi:SetMicVolume(volume) end

---Sets the microphone volume.
---@param percent integer
function VoiceApi:SetPlayerVolume(percent) end

---@param volume integer
function VoiceApi:SetSpeakerVolume(volume) end

---@param voiceType integer
function VoiceApi:SetVoice(voiceType) end

---@param filePath string
---@param loopback boolean
---@param loopCount integer
---@param ducker integer
function VoiceApi:StartAccompany(filePath, loopback, loopCount, ducker) end

---@param ducker integer
function VoiceApi:StopAccompany(ducker) end

---Stops the playback; the stopped file reports no "play" event.
function VoiceApi:StopPlay() end

---@return string
function VoiceApi:Upload() end

---The screen-wave part of a post-process setting.
---@class WaveSetting
---@field duration number Length of one wave, seconds.
---@field interval_time number Pause between waves, seconds.
---@field strength number Wave strength passed to the shader.
WaveSetting = {}

---@return WaveSetting
function WaveSetting.New() end

---A download with retries: each failed try counts tryCount down, the last try goes to the server's address form (when the version service gave one), and with an alert text each retry waits for the user to confirm it. Runs as a routine on the context's loader manager.
---@class WebRequest
WebRequest = {}

---A request of the scripts' on the game context; Download starts it.
---@param info WebRequestInfo
---@return WebRequest
function WebRequest.New(info) end

---Starts (or restarts) the download.
function WebRequest:Download() end

---What a WebRequest fetches and whom it tells; the same object serves every retry.
---@class WebRequestInfo
---@field alertTxt string When not blank, every failed try asks the user before the retry.
---@field args string
---@field path string The URL; on the last try it may be switched to the server's address form.
---@field timeout integer Seconds.
---@field tryCount integer
---@field useRandom boolean
WebRequestInfo = {}

---A request for the scripts: succeeded gets the body (a string of its bytes) and args, failed the error text after the last try; both functions are released once the request has ended either way. Start it with WebRequest.New(info):Download().
---@param path string
---@param succeeded function
---@param failed function
---@return WebRequestInfo
function WebRequestInfo.New(path, succeeded, failed) end

---Photos on "WebcamProxy": the native camera or gallery saves a picture as "webcam_photo.png" in the persistent data folder's "tmp/" and answers MessageArrive with "success" or an error text; the scripts' callback gets (folder, file name) or (folder, "error:" + text).
---@class Webcam : Component
Webcam = {}

---@param parent? SceneObject?
---@param callback? function
---@return Webcam
function Webcam.Init(parent, callback) end

---@param text string
function Webcam:MessageArrive(text) end

---@param width integer
---@param height integer
function Webcam:OpenPhotoGallery(width, height) end

---@param function_? function
function Webcam:SetCallback(function_) end

---@param width integer
---@param height integer
function Webcam:TakePhoto(width, height) end
