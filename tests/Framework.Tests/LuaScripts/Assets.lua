-- Bundles and their names as the scripts use them: the naming rules, the folders, and a bundle read
-- from the packaged folder.

test("package paths map to asset paths and bundle names", function()
  local U = Host.AssetBundles.AssetBundleUtility
  local assets = U.PackagePathToAssetsPath("UI/Prefabs/Bag.prefab")
  check(U.IsPackagePath(assets), "an assets path")
  equal(U.AssetsPathToPackagePath(assets), "UI/Prefabs/Bag.prefab", "back to the package path")
  equal(U.AssetBundlePathToAssetBundleName(U.PackagePathToAssetsPath("HotUpdate")), "hotupdate.assetbundle", "a folder's bundle")
  local persistent = U.GetPersistentDataPath("x.ab")
  check(persistent:find(Host.Engine.Core.Application.PersistentDataPath, 1, true) == 1, "under the persistent folder: " .. persistent)
  check(persistent:sub(-5) == "/x.ab", "named as asked: " .. persistent)
end)

test("the packaged script bundle opens and lists its scripts", function()
  local bundle = Host.Engine.Assets.AssetBundle.LoadFromFile(Host.Define.streamingAssetsPath .. "lua.ab")
  check(bundle ~= nil, "the bundle opened")
  local names = bundle:GetAllAssetNames()
  local found = false
  for _, name in ipairs(names) do
    if name:find("Tests_Assets.lua", 1, true) then found = true end
  end
  bundle:Unload(false)
  check(found, "this test file is in the bundle")
end)

test("the manager answers for a bundle it has not loaded", function()
  local manager = Host.AssetBundles.AssetBundleManager.Instance
  check(manager ~= nil, "the manager exists")
  equal(manager:IsAssetBundleLoaded("missing.ab"), false, "nothing loaded under a made-up name")
end)
