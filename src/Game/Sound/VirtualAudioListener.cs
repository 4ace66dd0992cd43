using Engine;
using Engine.Audio;

/// <summary>
/// Maps listener ids to transforms, so a part of the scene can be heard as if the real listener stood at another
/// place. Id 0 is normally the real listener itself.
/// </summary>
public sealed class VirtualAudioListener : Component
{
    public List<Transform> listenerTransforms = new();
    AudioListener? _realListener;
    static VirtualAudioListener? _instance;

    /// <summary>The one in the scene, or one added to the first audio listener's object; none without any listener.</summary>
    public static VirtualAudioListener? Instance
    {
        get
        {
            if (!_instance.Exists())
            {
                _instance = World.FindFirst<VirtualAudioListener>();
                if (_instance == null)
                {
                    var listener = World.FindFirst<AudioListener>();
                    if (listener != null)
                    {
                        _instance = listener.sceneObject.AddComponent<VirtualAudioListener>();
                        _instance.listenerTransforms.Add(listener.transform);
                    }
                }
            }
            return _instance;
        }
        private set => _instance = value;
    }

    public Transform? GetListenerTransform(int id) => id < 0 || id > listenerTransforms.Count - 1 ? null : listenerTransforms[id];

    /// <summary>The audio listener on this object, else the first in the scene.</summary>
    public AudioListener? realListener
    {
        get
        {
            if (!_realListener.Exists()) _realListener = GetComponent<AudioListener>() ?? World.FindFirst<AudioListener>();
            return _realListener;
        }
    }

    protected override void OnStart()
    {
        var existing = Instance;
        if (existing.Exists() && existing != this)
        {
            Log.Error("Virtual Audio Listener already exists");
            Destroy(this);
        }
    }
}
