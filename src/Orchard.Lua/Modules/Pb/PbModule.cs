// Protocol-buffer modules: pb, pb.io, pb.conv, pb.buffer, pb.slice.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Pb;

internal static unsafe partial class PbModule
{
    public static delegate* unmanaged[Cdecl]<nint, int> OpenIo => &OpenIoImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenConv => &OpenConvImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenBuffer => &OpenBufferImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenSlice => &OpenSliceImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> OpenPb => &OpenPbImpl;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenIoImpl(nint L) { lua_newtable(L); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenConvImpl(nint L) { lua_newtable(L); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenBufferImpl(nint L) { lua_newtable(L); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenSliceImpl(nint L) { lua_newtable(L); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPbImpl(nint L) { lua_newtable(L); return 1; }
}
