using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Content;
using Game.LuaBridge;

namespace Game.Startup;

/// <summary>
/// A method-patch version record (JSON): "dllVersionUrl" (where the current remote record lies; a relative
/// address is taken against the update base), "dllVersionNumber" (text or number; "1" means no patch),
/// "dllUrl" (the patch file; relative to the record's own address) and "dllSig" (the patch file's signature).
/// </summary>
public sealed class PatchRecord
{
    public string dllVersionUrl = string.Empty;
    public string dllVersionNumber = string.Empty;
    public string dllUrl = string.Empty;
    public string dllSig = string.Empty;

    /// <summary>The record as read, written back unchanged when it is taken over.</summary>
    public string Text = string.Empty;

    /// <summary>Reads a record; null (with <paramref name="error"/>) when it is not a JSON object.</summary>
    public static PatchRecord? Parse(byte[]? bytes, out string error)
    {
        error = string.Empty;
        if (bytes == null || bytes.Length == 0)
        {
            error = "no data";
            return null;
        }
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                error = "not a JSON object";
                return null;
            }
            return new PatchRecord
            {
                dllVersionUrl = TextOf(o["dllVersionUrl"]),
                dllVersionNumber = TextOf(o["dllVersionNumber"]),
                dllUrl = TextOf(o["dllUrl"]),
                dllSig = TextOf(o["dllSig"]),
                Text = text,
            };
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}

/// <summary>The method patch and the step reports.</summary>
public sealed partial class Bootstrap
{
    public const string PatchFileName = PackageFormat.PatchFileName;
    public const string StepKey = "Step";
    public const string PatchRecordMissingText = "读取补丁版本文件失败，本次不加载补丁。";

    /// <summary>Whether this run loaded a verified patch.</summary>
    public bool PatchLoaded { get; private set; }

    /// <summary>
    /// The patch step between the file update and the Lua state: compares the local record with the remote one
    /// (whose address only the packaged record gives), fetches a new patch when the numbers differ, and loads
    /// a patch only after its signature verifies; the local record takes the new number only once the new
    /// patch is verified and stored. Whatever fails, start-up goes on without a patch.
    /// </summary>
    public IEnumerator LoadAssemblyPatch()
    {
        Log.Info("LoadAssemblyPatch loading_over:" + (loading_over ? "True" : "False"));
        Tips("准备更新dll");
        yield return PatchSteps();
        Tips("dll更新完成");
        CreateLuaMachine();
    }

    private IEnumerator PatchSteps()
    {
        var read = PackagedFile.Read(GameGlobal.dllVersionFileName);
        yield return read;
        var packaged = PatchRecord.Parse(read.bytes, out var packagedError);
        if (packaged == null)
        {
            Log.Error("Failed to read dllVersion file from StreamingAssets. " + (read.bytes == null ? read.error : packagedError));
            loadingUI?.ShowMsgBox(PatchRecordMissingText, 1);
            yield break;
        }
        if (PersistentPath(GameGlobal.dllVersionFileName) is not { } localPath || PersistentPath(PatchFileName) is not { } patchPath) yield break;
        if (!File.Exists(localPath) && !WriteWhole(localPath, Encoding.UTF8.GetBytes(packaged.Text), out var why)) Log.Error(why);
        var local = ReadLocalRecord(localPath) ?? packaged;
        var remoteUrl = ResolveWebAddress(packaged.dllVersionUrl, GameGlobal.cdnUrl);
        if (remoteUrl == null)
        {
            Log.Error("读远程的dllversion失败了: the packaged record names no usable dllVersionUrl");
            yield break;
        }
        using var request = WebRequest.Get(remoteUrl);
        request.Send();
        yield return request;
        if (!request.IsSuccess)
        {
            Log.Info("读远程的dllversion失败了");
            yield break;
        }
        var remote = PatchRecord.Parse(request.Data, out var remoteError);
        if (remote == null)
        {
            Log.Error("读远程的dllversion失败了: " + remoteError);
            yield break;
        }
        if (remote.dllVersionNumber == "1")
        {
            Tips("无需更新dll");
            yield break;
        }
        if (!int.TryParse(remote.dllVersionNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var remoteVer)
            || !int.TryParse(local.dllVersionNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var localVer))
        {
            Log.Error("Failed to parse version numbers from the CDN or local versions.");
            yield break;
        }
        if (remoteVer == localVer)
        {
            Log.Info("直接更新本地persistentData的dll");
            if (File.Exists(patchPath)) LoadPatchFile(patchPath, local.dllSig);
            else Log.Info("直接更新本地persistentData的dll,失败！！！");
            yield break;
        }
        var dllUrl = ResolveWebAddress(remote.dllUrl, remoteUrl);
        if (dllUrl == null)
        {
            Log.Error("the remote patch record names no usable dllUrl");
            yield break;
        }
        using var download = WebRequest.Get(dllUrl);
        download.Send();
        yield return download;
        if (!download.IsSuccess || download.Data is not { } body)
        {
            Log.Error(download.Error ?? "patch download failed");
            yield break;
        }
        if (!ContentSignature.Verify(body, remote.dllSig))
        {
            Log.Error($"patch from {dllUrl} refused: its signature does not verify; neither stored nor loaded");
            yield break;
        }
        if (!WriteWhole(patchPath, body, out var patchWhy))
        {
            Log.Error(patchWhy);
            yield break;
        }
        Log.Info("patch的路径" + patchPath);
        if (WriteWhole(localPath, Encoding.UTF8.GetBytes(remote.Text), out var recordWhy)) Log.Info("Updated local dllVersion file with CDN version.");
        else Log.Error(recordWhy);
        if (!File.Exists(patchPath)) yield break;
        Log.Info("存在新的patch，开始加载了");
        Tips("开始更新dll");
        LoadPatchFile(patchPath, remote.dllSig);
    }

    private static PatchRecord? ReadLocalRecord(string path)
    {
        try
        {
            var record = PatchRecord.Parse(File.ReadAllBytes(path), out var error);
            if (record == null) Log.Error($"local patch record {path} unreadable ({error}); the packaged one is used");
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"local patch record {path} unreadable ({e.Message}); the packaged one is used");
            return null;
        }
    }

    // The loader reads the file and hands its bytes to the signature check before anything is applied.
    private void LoadPatchFile(string path, string signature)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            PatchLoaded = PatchLoader.Load(stream, bytes => ContentSignature.Verify(bytes, signature));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"patch {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Reports a start-up milestone once per installation, in increasing order: nothing in the editor, nothing
    /// while no report base is set, nothing at or below the stored "Step".
    /// </summary>
    public void ReportStep(int step, string desc)
    {
        if (Helper.isEditor || Preferences.GetInt(StepKey, 0) >= step) return;
        if (string.IsNullOrEmpty(GameGlobal.url_report)) return;
        Preferences.SetInt(StepKey, step);
        StartRoutine(ReportStepImp(step, desc));
    }

    /// <summary>Sends one step report with the installation id and the channel; the answer is not read.</summary>
    public IEnumerator ReportStepImp(int step, string desc)
    {
        var url = GameGlobal.url_report + "/collector/StepRecord?uuid=" + ChannelSdk.UUID
            + "&step=" + step.ToString(CultureInfo.InvariantCulture)
            + "&desc=" + WebRequest.EscapeUrl(desc)
            + "&channelID=" + GameGlobal.Channel.ToString(CultureInfo.InvariantCulture);
        using var request = WebRequest.Get(url);
        request.Send();
        yield return request;
    }
}
