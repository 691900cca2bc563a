using Game.Content;
using Game.Shop;

namespace Game.Auth;

/// <summary>
/// A skin's live model on the scene's preview stage, as the character chooser and the first-character shop show it: the
/// stage's other models hidden while it shows, a newer choice abandoning the load before it, and the stage as it was once
/// it ends.
/// </summary>
public sealed class SkinPreviewStage
{
    readonly List<GameObject> _hidden = [];
    TaskCompletionSource? _done;
    CancellationTokenSource? _cancel;
    Transform? _stage;

    /// <summary>The model shown, if any.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>The latest load's completion.</summary>
    public Task? Loading => _done?.Task;

    /// <summary>Finds the scene's stage and hides what already stands there.</summary>
    public void Attach(EngineWorld world)
    {
        if (world.Find(CharacterPanel.PreviewParentName) is not { } stage) return;
        _stage = stage.Transform;
        HideOthers();
    }

    /// <summary>
    /// Loads and shows <paramref name="key"/>'s model for <paramref name="owner"/>, <paramref name="loading"/> in place of
    /// <paramref name="image"/> meanwhile; a load still running is abandoned.
    /// </summary>
    public void Show(string key, Component owner, ISkinModelSource? models, DiContainer? container, GameObject? loading, GameObject? image,
        LoggerCore log)
    {
        if (_done is { Task.IsCompleted: false }) _cancel?.Cancel();
        _cancel?.Dispose();
        _done = new TaskCompletionSource();
        _cancel = new CancellationTokenSource();
        _ = Load(key, owner, models, container, loading, image, log, _done, _cancel.Token);
    }

    /// <summary>Abandons a running load, removes the model and shows the stage's own models again.</summary>
    public void End()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        DestroyModel();
        foreach (var go in _hidden)
            if (!go.IsDestroyed) go.SetActive(true);
        _hidden.Clear();
    }

    private async Task Load(string key, Component owner, ISkinModelSource? models, DiContainer? container, GameObject? loading, GameObject? image,
        LoggerCore log, TaskCompletionSource done, CancellationToken token)
    {
        try
        {
            loading?.SetActive(true);
            image?.SetActive(false);
            if (models is null) throw new InvalidOperationException("no skin models are bound");
            var template = await models.LoadPrefab(key) ?? throw new ContentTableException($"no model for the skin '{key}'");
            if (token.IsCancellationRequested || owner.IsDestroyed) throw new OperationCanceledException();
            var clips = await models.LoadAnimation(key);
            if (token.IsCancellationRequested || owner.IsDestroyed) throw new OperationCanceledException();
            DestroyModel();
            if (_stage is not null)
            {
                HideOthers();
                var model = container is not null
                    ? container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = _stage })
                    : owner.World.Instantiate(template, _stage);
                SetLayer(model, _stage.GameObject.Layer);
                Model = model;
                // The model's own clips in the "Boy_Idle" and "Boy_Run" slots.
                model.GetComponent<ISkinClipSlots>()?.SetIdleAndRun(clips.idle, clips.walk);
            }
            loading?.SetActive(false);
            image?.SetActive(true);
            done.TrySetResult();
        }
        catch (OperationCanceledException)
        {
            done.TrySetResult();
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            log.LogError(e);
        }
    }

    private void HideOthers()
    {
        if (_stage is null) return;
        foreach (var child in _stage.Children.ToArray())
        {
            var go = child.GameObject;
            if (ReferenceEquals(go, Model) || !go.ActiveSelf) continue;
            go.SetActive(false);
            if (!_hidden.Contains(go)) _hidden.Add(go);
        }
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    private void DestroyModel()
    {
        if (Model is { IsDestroyed: false } old) EngineObject.Destroy(old);
        Model = null;
    }
}
