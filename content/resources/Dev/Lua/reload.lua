-- Development aid: modules loaded through reload.require are watched, and reload.check() loads again every one
-- whose source file changed since it was loaded. Outside a content tree nothing ever changes.
local reload = {}

function reload.watch(name)
    CS.HotUp.RegistLua(name)
end

function reload.require(name)
    reload.watch(name)
    return require(name)
end

CS.HotUp.RegistReloadLuaFunc(function(name)
    package.loaded[name] = nil
    local ok, err = pcall(require, name)
    -- Registering again records the new time, so the module is reported once per edit.
    CS.HotUp.RegistLua(name)
    if ok then
        CS.Debugger.Log("reloaded " .. name)
    else
        CS.Debugger.LogError("reload of " .. name .. " failed: " .. tostring(err))
    end
end)

function reload.check()
    CS.HotUp.HotReload()
end

return reload
