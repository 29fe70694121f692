using Engine;

namespace CommonComponent;

/// <summary>
/// A map whose items expire a number of seconds after they were added (whole seconds since 1970-01-01 UTC, 64-bit).
/// An item is alive while now &lt; its expiry; an expired item reads as the default value.
/// </summary>
/// <remarks>Threads: any; <c>m_objLock</c> guards every operation and nothing calls out while holding it but the engine log.</remarks>
internal sealed class GenericDataBuffer<K, V> where K : notnull
{
    internal sealed class DataItem
    {
        public V? Data;
        public long ExpiredTimestamp;
    }

    private readonly Dictionary<K, DataItem> m_dataBuf = new();
    private readonly object m_objLock = new();
    private readonly TimeProvider _time;
    private uint m_DefaultExpired = 36000;

    public GenericDataBuffer(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Lifetime in seconds used when an add names none.</summary>
    public uint DefaultExpiredTime
    {
        get { lock (m_objLock) return m_DefaultExpired; }
        set { lock (m_objLock) m_DefaultExpired = value; }
    }

    public bool AddItem(K key, V val, uint setExpireTime = 0)
    {
        lock (m_objLock)
        {
            if (m_dataBuf.ContainsKey(key))
            {
                EngineLog.Info("[AddItem] item exists.");
                return false;
            }
            m_dataBuf.Add(key, new DataItem { Data = val, ExpiredTimestamp = ExpiryOf(setExpireTime) });
            return true;
        }
    }

    public bool AddOrReplaceItem(K key, V val, uint setExpireTime = 0)
    {
        lock (m_objLock)
        {
            var expiry = ExpiryOf(setExpireTime);
            if (m_dataBuf.TryGetValue(key, out var item))
            {
                EngineLog.Info("[AddorReplace] item exist");
                item.Data = val;
                item.ExpiredTimestamp = expiry;
                return true;
            }
            m_dataBuf.Add(key, new DataItem { Data = val, ExpiredTimestamp = expiry });
            return true;
        }
    }

    public V? GetItem(K key)
    {
        lock (m_objLock)
        {
            if (!m_dataBuf.TryGetValue(key, out var item))
                return default;
            if (NowSeconds() < item.ExpiredTimestamp)
                return item.Data;
            m_dataBuf.Remove(key);
            return default;
        }
    }

    public bool RemoveItem(K key)
    {
        lock (m_objLock)
        {
            if (m_dataBuf.Remove(key, out var item))
                item.Data = default;
            return true;
        }
    }

    public bool Exists(K key)
    {
        lock (m_objLock) return m_dataBuf.ContainsKey(key);
    }

    public void Clear()
    {
        lock (m_objLock) m_dataBuf.Clear();
    }

    public int Count()
    {
        lock (m_objLock) return m_dataBuf.Count;
    }

    public List<KeyValuePair<K, V?>> ToList()
    {
        lock (m_objLock)
        {
            var now = NowSeconds();
            return m_dataBuf.Where(p => now < p.Value.ExpiredTimestamp).Select(p => new KeyValuePair<K, V?>(p.Key, p.Value.Data)).ToList();
        }
    }

    public List<K> GetKeyList()
    {
        lock (m_objLock) return m_dataBuf.Keys.ToList();
    }

    private long ExpiryOf(uint seconds) => NowSeconds() + (seconds == 0 ? m_DefaultExpired : seconds);

    private long NowSeconds() => _time.GetUtcNow().ToUnixTimeSeconds();
}
