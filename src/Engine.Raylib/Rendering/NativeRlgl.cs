using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>rlgl entry points whose Raylib-cs 7.0.2 bindings lack their parameters.</summary>
internal static partial class NativeRlgl
{
    /// <summary>glBlitFramebuffer from the bound read framebuffer to the bound draw framebuffer.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
