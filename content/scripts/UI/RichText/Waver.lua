-- The waving figure: a 2D skeleton from the textures bundle (our JSON beside its sprite sheet), played on a loop.
local Waver = {}
local SKELETON = "textures/waver.skeleton.json"

function Waver.Open()
    local bundles = Host.AssetBundles.AssetBundleManager.Instance
    local _, bundleName = bundles:MapAssetPath(SKELETON)
    if bundleName == nil then
        Host.Logger.LogError("Waver: no bundle holds " .. SKELETON)
        return
    end
    bundles:SetAssetBundleResident(bundleName, true)
    -- The icon sheets of this bundle are taken as atlases (with their sprites); so is everything here.
    local loader = bundles:LoadAssetBundleAsync(bundleName, true)
    AddUpdate("Waver.load", function()
        if not loader:IsDone() then return end
        RemoveUpdate("Waver.load")
        local bundle = loader.assetbundle
        local data = bundle and Host.Engine.Packages.Skeleton2D.SkeletonDataAsset.LoadFromBundle(bundle,
            Host.AssetBundles.AssetBundleUtility.PackagePathToAssetsPath(SKELETON))
        loader:Dispose()
        bundles:SetAssetBundleResident(bundleName, false)
        if data == nil then
            Host.Logger.LogError("Waver: the skeleton did not load")
            return
        end
        local spot = Host.Engine.Core.Node.Find("WaverSpot").Transform
        local graphic = Host.SkeletonAnimTool.LoadSkeletonAnimation(data, nil, spot)
        Host.SkeletonAnimTool.Play(graphic, "wave", true)
        Waver.graphic = graphic
        RichTextScreens.Note("waver playing " .. graphic.AnimationState:GetCurrent(0).Animation.Name)
    end)
end

return Waver
