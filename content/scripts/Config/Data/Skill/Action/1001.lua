local SkillActionData = {
	skillID = 1001,
	startGuid = 'swing',
	actionInfo = {
		['swing'] = { ActionStart = true, anim = 'attack', next = 'hit' },
		['hit'] = { kind = 'Rectangle', length = 3, width = 0.8, time = 0.4 }
	},
	mapInfo = {
		['attack'] = {
			'swing',
			'hit'
		},
		['area'] = {
			'hit'
		}
	}
}
return SkillActionData
