using System.Reflection;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Framework;

/// <summary>Once per frame, after all updates, rebuilds the UI texts of every dynamic font whose texture the engine
/// rebuilt since, and logs the font's new texture size. Meant to exist once: a second one destroys its own object.</summary>
/// <remarks>Order: <c>Awake</c> accepts or rejects the instance; <c>Start</c> subscribes to
/// <see cref="Font.textureRebuilt"/> and finds the UI's "RebuildForFont"; <c>LateUpdate</c> refreshes; <c>OnDestroy</c>
/// unsubscribes.</remarks>
public sealed class FontTextureRebuildTracker : Behaviour
{
    private static FontTextureRebuildTracker? m_Instance
    {
        get => RuntimeState.Current.Fonts.Tracker;
        set => RuntimeState.Current.Fonts.Tracker = value;
    }

    private readonly List<FontUpdateNode> m_FontUpdateList;
    private MethodInfo? m_RebuildForFont;
    private bool _subscribed;

    public FontTextureRebuildTracker()
    {
        m_FontUpdateList = new List<FontUpdateNode>();
    }

    internal IReadOnlyList<FontUpdateNode> Nodes => m_FontUpdateList;

    protected override void Awake()
    {
        if (m_Instance)
        {
            Debug.LogError("There is only one DynamicFontTextureRebuildTracker instance allowed!");
            Destroy(gameObject);
            return;
        }

        m_Instance = this;
    }

    protected override void Start()
    {
        // A rejected tracker lives until the end of its frame; it must not refresh or log beside the accepted one.
        if (!ReferenceEquals(m_Instance, this))
        {
            return;
        }

        Font.textureRebuilt += OnFontTextureRebuilt;
        _subscribed = true;
        m_RebuildForFont = RuntimeState.Current.Fonts.RoutineOwner.GetMethod("RebuildForFont", BindingFlags.Static | BindingFlags.NonPublic);
        Debug.Log("Get RebuildForFont method is: " + m_RebuildForFont);
    }

    protected override void LateUpdate()
    {
        if (m_RebuildForFont == null)
        {
            return;
        }

        for (int i = 0; i < m_FontUpdateList.Count; i++)
        {
            FontUpdateNode node = m_FontUpdateList[i];
            if (!node.NeedUpdate)
            {
                continue;
            }

            // Cleared before the texts rebuild: a texture rebuilt again while they request their characters is
            // then refreshed in the next frame instead of being lost.
            node.Invalidate();
            Font font = node.font!;
            m_RebuildForFont.Invoke(null, new object[] { font });
            Texture? texture = font.material.mainTexture;
            Debug.LogFormat("Texture of dynamic font \"{0}\" is enlarged to {1}x{2}.", font.name, texture?.width ?? 0, texture?.height ?? 0);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Font.textureRebuilt -= OnFontTextureRebuilt;
            _subscribed = false;
        }
    }

    private void OnFontTextureRebuilt(Font font)
    {
        for (int i = 0; i < m_FontUpdateList.Count; i++)
        {
            if (m_FontUpdateList[i].font == font)
            {
                m_FontUpdateList[i].Validate();
                return;
            }
        }

        m_FontUpdateList.Add(new FontUpdateNode(font));
    }

    /// <summary>One font the tracker has seen rebuilt, and whether its texts still wait for their refresh.</summary>
    public sealed class FontUpdateNode
    {
        private bool m_FontTextureRebuilt;
        private readonly Font? m_FontRebuilt;

        public FontUpdateNode(Font? font)
        {
            m_FontRebuilt = font;
            Validate();
        }

        /// <summary>True when the font's texture was rebuilt and the font still exists.</summary>
        public bool NeedUpdate => m_FontTextureRebuilt && m_FontRebuilt != null;

        public Font? font => m_FontRebuilt;

        public void Validate()
        {
            if (m_FontRebuilt == null)
            {
                m_FontTextureRebuilt = false;
                Debug.LogWarning("You need a actual font to validate!");
                return;
            }

            m_FontTextureRebuilt = true;
        }

        public void Invalidate()
        {
            m_FontTextureRebuilt = false;
        }
    }
}
