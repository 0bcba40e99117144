-- The loadouts of the test bed's missions, by mission number (PlayerData takes them when this module is in the
-- build): mission 1 flown with each main gun. Equipment ids are rows of the sample "Equipment" table.
return {
  [2501] = { mainGun = 203, rearGun = 301, sidekickItems = {}, skills = {} }, -- 散射炮
  [2502] = { mainGun = 202, rearGun = 301, sidekickItems = {}, skills = {} }, -- 等离子炮
  [2503] = { mainGun = 204, rearGun = 301, sidekickItems = {}, skills = {} }, -- 火箭炮
  [2504] = { mainGun = 205, rearGun = 301, sidekickItems = {}, skills = {} }, -- 喷火枪
  [2505] = { mainGun = 206, rearGun = 301, sidekickItems = {}, skills = { { id = 3001, interval = 8 } } }, -- 天火
}
