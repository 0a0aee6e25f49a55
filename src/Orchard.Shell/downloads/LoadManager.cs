// The manager of downloads: content packs, wheel configurations and downloaded pictures.
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

[LuaExport]
public class LoadManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public LoadManager() { }

    /// <summary>
    /// Whether the picture file <paramref name="filename"/> exists and may be used. With
    /// <paramref name="matchMd5"/> its content must carry the MD5 named by the first "."-separated
    /// word of <paramref name="uriname"/>; a file that does not is deleted. With
    /// <paramref name="delete"/> a good file is deleted too and the answer is false.
    /// </summary>
    public bool HasTexture(string uriname, string filename, bool matchMd5, bool delete)
    {
        if (!File.Exists(filename)) return false;
        if (matchMd5)
        {
            string expected = (uriname ?? string.Empty).Split('.')[0];
            string actual = XUtils.MD5file(filename);
            Log.Info("HasTexture: md5 = " + expected + ", bytesMd5 = " + actual);
            if (!string.Equals(expected, actual, StringComparison.Ordinal))
            {
                File.Delete(filename);
                return false;
            }
        }
        if (delete)
        {
            File.Delete(filename);
            return false;
        }
        return true;
    }
}
