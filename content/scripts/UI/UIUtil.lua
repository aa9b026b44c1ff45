-- The table the rich text calls for its inline images: "SetSprite" finds a sprite by name among the
-- icon sheets of the textures bundle and puts it on the image, then calls the done callback, which
-- shows the image. Sheets load once; a request made before they are in waits for them.
UIUtil = {}

local SHEETS = { "textures/chat-icons.png" }
local sprites = nil
local waiting = {}

local function apply(request)
    local sprite = sprites[request.name]
    if sprite == nil then
        Host.Logger.LogError("UIUtil.SetSprite: no sprite \"" .. request.name .. "\"")
        return
    end
    if request.image.IsDestroyed then return end
    request.image.Sprite = sprite
    if request.reset then request.image:SetNativeSize() end
    request.done()
end

function UIUtil.Load()
    local bundles = Host.AssetBundles.AssetBundleManager.Instance
    local loaders = {}
    for _, path in ipairs(SHEETS) do loaders[#loaders + 1] = bundles:LoadAssetAsync(path, true) end
    AddUpdate("UIUtil.sheets", function()
        for _, loader in ipairs(loaders) do
            if loader ~= nil and not loader:IsDone() then return end
        end
        RemoveUpdate("UIUtil.sheets")
        sprites = {}
        for i, loader in ipairs(loaders) do
            local assets = loader and loader.assets
            if type(assets) ~= "table" then
                Host.Logger.LogError("UIUtil: the icon sheet " .. SHEETS[i] .. " did not load")
            else
                for _, asset in ipairs(assets) do
                    -- The sheet comes first, under its path; its sprites follow under their own names.
                    sprites[asset.Name] = asset
                end
            end
            if loader ~= nil then loader:Dispose() end
        end
        for _, request in ipairs(waiting) do apply(request) end
        waiting = {}
    end)
end

function UIUtil.SetSprite(self, image, name, reset, done, force)
    local request = { image = image, name = name, reset = reset, done = done }
    if sprites == nil then waiting[#waiting + 1] = request else apply(request) end
end

return UIUtil
