using System.Collections.Concurrent;
using Platform.Engine.Rendering;

namespace Tools.ContentViewer;

/// <summary>
/// The renderer only takes textures on its own thread, while catalogue loads finish on pool threads. Loads off the
/// main thread queue their texture and wait; the main thread, while it waits for a load, makes them.
/// </summary>
public sealed class MainThreadTextures(Renderer renderer)
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly BlockingCollection<Request> _queue = new();

    private sealed record Request(PixelImage Image, string Name, TaskCompletionSource<Texture> Done);

    public Texture? Create(PixelImage image, string name)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) return renderer.CreateTexture(image, name);
        var request = new Request(image, name, new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously));
        _queue.Add(request);
        return request.Done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Waits for <paramref name="task"/> on the main thread, making the textures it asks for meanwhile.</summary>
    public T Wait<T>(Task<T> task)
    {
        while (!task.IsCompleted)
            if (_queue.TryTake(out var r, 5)) Make(r);
        while (_queue.TryTake(out var r)) Make(r);
        return task.GetAwaiter().GetResult();
    }

    private void Make(Request r)
    {
        try { r.Done.SetResult(renderer.CreateTexture(r.Image, r.Name)); }
        catch (Exception e) { r.Done.SetException(e); }
    }
}
