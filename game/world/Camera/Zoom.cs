using Platform.Engine.Input;
using Platform.Engine.World;

namespace Game.World;

/// <summary>Pinch zoom of the orthographic main camera within its range.</summary>
public static class Zoom
{
    public sealed class Manager : ITickable
    {
        /// <summary>The scene's zoom values.</summary>
        [Serializable]
        public sealed class Data
        {
#pragma warning disable IDE1006 // the scene file's member names
            public Camera? camera;
            public float speed = 1f;
            public float minZoom = 2f;
            public float maxZoom = 8f;
#pragma warning restore IDE1006
        }

        private readonly Data _data;
        private readonly InputState _input;
        private readonly IFrameClock _clock;
        private bool startZoom;
        private float lastDistance;

        public Manager(Data data, InputState input, IFrameLoop loop)
        {
            _data = data;
            _input = input;
            _clock = loop.Clock;
        }

        public bool IsPinching => startZoom;

        public void Tick()
        {
            var touches = _input.Touches;
            if (touches.Length != 2)
            {
                startZoom = false;
                return;
            }
            var d = Vector2.Distance(touches[0].Position, touches[1].Position);
            if (!startZoom)
            {
                // Where the fingers were before this frame's move: a finger put down now has not moved, so a real
                // pinch starts from today's distance, while the wheel's one-frame pinch still zooms.
                lastDistance = Vector2.Distance(touches[0].Position - touches[0].DeltaPosition, touches[1].Position - touches[1].DeltaPosition);
                startZoom = true;
            }
            if (_data.camera is { } camera && camera.IsAlive())
            {
                var size = camera.OrthographicSize + (lastDistance - d) / 100f * _data.speed * _clock.DeltaTime;
                camera.OrthographicSize = Math.Clamp(size, _data.minZoom, MathF.Max(_data.minZoom, _data.maxZoom));
            }
            lastDistance = d;
        }
    }

    /// <summary>On the scene's camera: binds the zoom and its data; the camera on the same object when the data names none.</summary>
    public sealed class Installer : MonoInstaller
    {
#pragma warning disable IDE1006 // the scene file's member names
        public Manager.Data data = new();
#pragma warning restore IDE1006

        public override void InstallBindings()
        {
            if (!Container.HasBinding<InputState>()) return;
            data.camera ??= GetComponent<Camera>();
            Container.BindInstance(data);
            Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
        }
    }
}
