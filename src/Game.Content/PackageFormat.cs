using System.Security.Cryptography;

namespace Game.Content;

/// <summary>
/// The names a content package is made of, as the builder writes them and the game reads them: the files of
/// the packaged folder, the folder of the update host that holds the lists and files, the entries of the
/// version lists, the table files and the built-in resources. The version lists carry digests in
/// <see cref="Md5(byte[])"/>'s form.
/// </summary>
public static class PackageFormat
{
    /// <summary>Below the update host's root, the folder of the remote lists and files.</summary>
    public const string HotPath = "tavik/hot/android";

    /// <summary>The channel file of the packaged folder.</summary>
    public const string ChannelFile = "CurChannel";

    /// <summary>The version list, packaged and on the update host; its signature is the same name with <see cref="PackageSignature.SignatureSuffix"/>.</summary>
    public const string VersionListName = "versionName";

    /// <summary>The patch version record, packaged and on the update host.</summary>
    public const string PatchRecordName = "dllVersion";

    /// <summary>The method patch the update host offers.</summary>
    public const string PatchFileName = "GameLogic.patch.bytes";

    /// <summary>The packaged file-name map: one "logical name,stored name" line per packaged file.</summary>
    public const string FileNameMap = "abcode.txt";

    /// <summary>What is appended to a file's name for its LZMA-packed copy (<see cref="LzmaAlone"/>).</summary>
    public const string PackedSuffix = ".zip";

    /// <summary>The "type" of a hot-update file entry in the version lists.</summary>
    public const string FileType = "bundle";

    /// <summary>The "type" of the entry that describes the whole package.</summary>
    public const string ChannelEntryType = "channel";

    /// <summary>The "name" of the entry that describes the whole package.</summary>
    public const string SelfPackName = "selfpackname";

    /// <summary>The folder (and the "pb" bundle) of the table files.</summary>
    public const string PbFolder = "pb";

    /// <summary>What a table file's name ends in.</summary>
    public const string PbFileExtension = ".pb";

    /// <summary>The packaged folder of the built-in resources (tutorial table copies, property lists, looks).</summary>
    public const string ResourcesFolder = "resources";

    /// <summary>What the entries of the "res" bundle begin with.</summary>
    public const string ResourcesPrefix = "Assets/Temp/res/";

    /// <summary>MD5 as 32 lower-case hexadecimal digits, as the version lists carry it.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 of a whole stream, in the form of <see cref="Md5(byte[])"/>.</summary>
    public static string Md5(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));
}
