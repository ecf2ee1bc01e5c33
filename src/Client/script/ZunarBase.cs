namespace Zunar;

/// <summary>A host handle that owns one registry reference of a Lua value.</summary>
public abstract class ZunarBase : IDisposable
{
    protected bool disposed;
    protected readonly int luaReference;
    protected ZunarEnv? luaEnv;

    protected ZunarBase(int reference, ZunarEnv luaenv)
    {
        luaReference = reference;
        luaEnv = luaenv;
    }

    internal int LuaReference => luaReference;

    /// <summary>The environment; fails with a null exception once the handle is disposed.</summary>
    internal ZunarEnv Env => luaEnv ?? throw new NullReferenceException("the handle has been disposed");

    ~ZunarBase()
    {
        Dispose(false);
    }

    public override bool Equals(object? o)
    {
        if (o == null || o.GetType() != GetType())
            return false;
        var other = (ZunarBase)o;
        var env = Env;
        if (other.luaEnv != env)
            return false;
        IntPtr L = env.L;
        int top = ZunarObj.zunar_gettop(L);
        try
        {
            push(L);
            other.push(L);
            return ZunarObj.zunar_rawequal(L, -1, -2) != 0;
        }
        finally
        {
            ZunarObj.zunar_settop(L, top);
        }
    }

    // Equal handles hold different references to one Lua value, so a live handle's hash rests on its state only.
    public override int GetHashCode()
    {
        var env = luaEnv;
        return env == null ? luaReference : unchecked((int)(long)env.rawL);
    }

    /// <summary>The value as <typeparamref name="T"/>, converted as a host call argument would be.</summary>
    public virtual T Cast<T>()
    {
        var env = Env;
        IntPtr L = env.L;
        int oldTop = ZunarObj.zunar_gettop(L);
        try
        {
            push(L);
            return (T)env.translator!.GetObject(L, -1, typeof(T))!;
        }
        finally
        {
            ZunarObj.zunar_settop(L, oldTop);
        }
    }

    /// <summary>Runs pushes that may raise (a value no script may see), resetting the stack when they do.</summary>
    internal static void PushOrReset(IntPtr L, int oldTop, Action pushes)
    {
        try
        {
            pushes();
        }
        catch
        {
            ZunarObj.zunar_settop(L, oldTop);
            throw;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void Dispose(bool disposeManagedResources)
    {
        if (disposed)
            return;
        var env = luaEnv;
        if (luaReference != 0 && env != null)
        {
            bool is_delegate = this is DelegateBridgeBase;
            if (disposeManagedResources)
            {
                if (!env.IsDisposed)
                    env.translator!.ReleaseLuaBase(env.L, luaReference, is_delegate);
            }
            else
            {
                env.equeueGCAction(new ZunarEnv.GCAction { Reference = luaReference, IsDelegate = is_delegate });
            }
        }
        luaEnv = null;
        disposed = true;
    }

    public virtual void push(IntPtr L)
    {
        ZunarObj.zunar_getref(L, luaReference);
    }
}
