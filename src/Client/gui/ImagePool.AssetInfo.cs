/*
 * Carries one asset through its life: LoadSprite starts the load on first demand, OnLoaded takes
 * the result, and UnLoad returns to NOTLOAD so that a later request can load again. Images that
 * ask meanwhile are parked in m_Waiting; once Show has given them a sprite they stand in m_Using,
 * and while they live CheckUnLoad leaves the asset alone. A failed load ends in LOAD_ERROR, where
 * requests get an empty name. Count and UnLoad keep the shared UsingSize in step with what is
 * loaded. A dynamic icon can borrow its default icon from another AssetInfo until its own sprite
 * arrives.
 */
using Engine;
using Engine.Assets;

namespace KGui;

public static partial class ImagePool
{
    /// <summary>One atlas or single sprite: its load state and the images that wait for it or show one of its icons.</summary>
    public sealed class AssetInfo(string assetName, string assetPath, bool isAtlas, bool isNoDelete, bool isDynamic)
    {
        /// <summary>What an atlas is loaded as: the template of a scene object.</summary>
        public static readonly Type AtlasType = typeof(Template);
        public static readonly Type SpriteType = typeof(Sprite);

        public readonly string assetName = assetName;
        public readonly string assetPath = assetPath;
        public LoadState state = LoadState.NOTLOAD;
        public readonly bool isNoDelete = isNoDelete;
        public readonly bool isAtlas = isAtlas;
        /// <summary>
        /// Summed by Init over the asset's icons: two of 64 by 64 give 8192. It must not change
        /// between Count, which adds it to UsingSize, and UnLoad, which subtracts it.
        /// </summary>
        public int size;
        public float UseTime;
        public readonly bool isDynamic = isDynamic;
        /// <summary>
        /// Maps each image to the icon name it asked for. An image can wait here while it stands in
        /// m_Using of the asset that holds its default icon.
        /// </summary>
        internal readonly Dictionary<GUIImage, string> m_Waiting = [];
        internal readonly Dictionary<GUIImage, string> m_Using = [];
        /// <summary>
        /// At most one of the two is set, as isAtlas decides, so the test for a lost instance
        /// checks both.
        /// </summary>
        private KGuiAtlas? m_Atlas;
        private Sprite? m_Sprite;
        // Whether size is in UsingSize, so an instance destroyed from outside still gives its size back.
        private bool counted;

        /// <summary>
        /// Destroyed images may remain as keys, so liveness is tested instead of the count.
        /// </summary>
        internal bool HasLiveImages => m_Waiting.Keys.Concat(m_Using.Keys).Any(EngineObject.Alive);

        public IReadOnlyDictionary<GUIImage, string> Waiting => m_Waiting;
        public IReadOnlyDictionary<GUIImage, string> Using => m_Using;

        /// <summary>Serves a request for icon <paramref name="spName"/>; answers the name the image keeps.</summary>
        internal string LoadSprite(string spName, GUIImage? image)
        {
            UseTime = Time.GameTime;
            // Loaded, but the instance was destroyed from outside: load it again.
            if (state == LoadState.LOADED && !EngineObject.Alive(m_Atlas) && !EngineObject.Alive(m_Sprite))
                UnLoad();
            switch (state)
            {
                case LoadState.NOTLOAD:
                    // State and waiting entry are set before the load starts, because LoadAsset
                    // runs OnLoaded before it returns: OnLoaded ignores NOTLOAD and serves only
                    // images already waiting.
                    state = LoadState.LOADING;
                    Wait(spName, image);
                    if (isDynamic)
                        KGuiManager.Operator.LoadAssetAsyn(assetName, assetPath, isAtlas ? AtlasType : SpriteType, OnLoaded);
                    else
                        KGuiManager.Operator.LoadAsset(assetName, assetPath, isAtlas ? AtlasType : SpriteType, OnLoaded);
                    return spName;
                case LoadState.LOADING:
                    Wait(spName, image);
                    return spName;
                case LoadState.LOADED when isAtlas:
                    var sprite = m_Atlas!.Get(spName);
                    if (sprite is null)
                    {
                        EngineLog.Error("cont find sprite in atlas!!! " + spName + ", assetName:" + assetName);
                        return "";
                    }
                    Show(image, spName, sprite);
                    return spName;
                case LoadState.LOADED:
                    Show(image, spName, m_Sprite!);
                    return spName;
                // Reached in LOAD_ERROR: no new attempt is made until UnLoad resets the state, and
                // the empty name makes GUIImage clear its sprite.
                default:
                    EngineLog.Error("Load Image error!!! " + spName + ", assetName:" + assetName);
                    return "";
            }
        }

        internal void OnLoaded(string name, object? loaded)
        {
            // UnLoad ran while the load was under way and cleared the waiting images, so the
            // result is dropped.
            if (state == LoadState.NOTLOAD)
                return;
            state = LoadState.LOADED;
            if (loaded is null)
            {
                EngineLog.Error("Load image error!!! assetName:" + assetName);
                Fail();
                return;
            }
            if (isAtlas)
            {
                if (!ReceiveAtlas(loaded))
                    return;
            }
            else if (loaded is Sprite sprite)
            {
                // In play mode the asset holds its own copy, so UnLoad destroys that and not the
                // loaded sprite.
                m_Sprite = Application.IsPlaying ? sprite.Copy(assetName) : sprite;
                Count();
                foreach (var (image, spName) in m_Waiting)
                {
                    if (EngineObject.Alive(image))
                        Show(image, spName, m_Sprite);
                }
            }
            else
            {
                EngineLog.Error("Load image error!!! assetName:" + assetName);
                Fail();
                return;
            }
            m_Waiting.Clear();
        }

        /// <summary>Removes an image from the waiting and using lists, and from its icon's default icon.</summary>
        internal void Forget(GUIImage image)
        {
            // The entry is removed before the recursive call, so the recursion ends even when the
            // default icon lies in this same asset.
            if (m_Waiting.Remove(image, out var waitedFor))
                DefaultAssetOf(waitedFor)?.Forget(image);
            m_Using.Remove(image);
        }

        /// <summary>Instantiates the loaded atlas, a template asset or a live object to clone.</summary>
        private bool ReceiveAtlas(object loaded)
        {
            var instance = loaded switch
            {
                Template template => template.Instantiate(),
                SceneObject obj => Cloning.Instantiate(obj),
                _ => null,
            };
            if (instance is null)
            {
                EngineLog.Error("Load image error!!! assetName:" + assetName);
                Fail();
                return false;
            }
            if (Application.IsPlaying)
                EngineObject.KeepAcrossSceneLoads(instance);
            var atlas = instance.GetComponent<KGuiAtlas>();
            if (atlas is null)
            {
                // The instance already exists and, in play mode, is kept across scene loads, so it
                // would stay behind if it were not destroyed here.
                EngineObject.DestroyNow(instance);
                EngineLog.Error("Load image not have KGuiAtlas Compement error!!! assetName:" + assetName);
                Fail();
                return false;
            }
            m_Atlas = atlas;
            Count();
            foreach (var (image, spName) in m_Waiting)
            {
                if (!EngineObject.Alive(image))
                    continue;
                var sprite = atlas.Get(spName);
                if (sprite is null)
                {
                    // Only this image goes without: its default icon is released and its sprite
                    // cleared, while the atlas stays loaded for the others.
                    DefaultAssetOf(spName)?.Forget(image);
                    image.Sprite = null;
                    EngineLog.Error("cont find sprite in atlas!!! " + spName + ", assetName:" + assetName);
                    continue;
                }
                Show(image, spName, sprite);
            }
            return true;
        }

        private void Wait(string spName, GUIImage? image)
        {
            // A request without a live image still loads the asset but leaves nobody waiting.
            if (!EngineObject.Alive(image))
                return;
            m_Waiting[image!] = spName;
            // A dynamic icon shows its default icon until its own asset is there.
            if (ImagePool.m_Icons!.TryGetValue(spName, out var icon) && icon.isDynamic && icon.defaultIcon is { } defaultName
                && m_Icons.TryGetValue(defaultName, out var defaultIcon) && defaultIcon.asset != this)
                defaultIcon.asset!.LoadSprite(defaultName, image);
        }

        private void Show(GUIImage? image, string spName, Sprite sprite)
        {
            if (!EngineObject.Alive(image))
                return;
            // Must precede the m_Using entry: when the default icon lies in this asset, a later
            // Forget would remove the entry just made.
            DefaultAssetOf(spName)?.Forget(image!);
            image!.Sprite = sprite;
            m_Using[image] = spName;
        }

        /// <summary>
        /// None once Clean has dropped the table, or when the icon is unknown or names no default.
        /// </summary>
        private static AssetInfo? DefaultAssetOf(string spName) =>
            m_Icons is not null && m_Icons.TryGetValue(spName, out var icon) && icon.defaultIcon is { } d
                ? AssetOf(d) : null;

        private void Count()
        {
            UsingSize += size;
            counted = true;
        }

        private void Fail()
        {
            state = LoadState.LOAD_ERROR;
            m_Waiting.Clear();
        }

        /// <summary>Drops the loaded instance and every image; the size leaves the budget even when the instance is gone.</summary>
        internal void UnLoad()
        {
            // Clean also unloads assets that never finished loading; subtracting a size that Count
            // never added would leave UsingSize too low.
            if (counted)
                UsingSize -= size;
            counted = false;
            state = LoadState.NOTLOAD;
            if (EngineObject.Alive(m_Atlas))
            {
                m_Atlas!.Clear();
                EngineObject.DestroyNow(m_Atlas.SceneObject);
            }
            if (EngineObject.Alive(m_Sprite))
                EngineObject.DestroyNow(m_Sprite);
            m_Atlas = null;
            m_Sprite = null;
            m_Waiting.Clear();
            m_Using.Clear();
        }
    }
}
